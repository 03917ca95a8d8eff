namespace MissingPiece.SDK.Utility;

using MissingPiece.Engine.Services;

/// <summary>
/// Base of the desktop clients of the outside services. A client records every call in its service's
/// outbox and answers readiness as its <see cref="Switches"/> say: ready after a delay, never, or failing,
/// with callbacks on a worker thread (as the real services deliver them) or at once.
/// </summary>
/// <remarks>
/// To add a service: an interface in the provider's words (<c>IFooClient</c>), a class
/// <c>FooClient : ServiceClient, IFooClient</c> whose operations call <see cref="Record"/> with the call's
/// arguments, and <see cref="WhenReady"/> / <see cref="Deliver"/> for whatever the service answers later.
/// Its settings section is <c>sdk_settings.json → "&lt;service&gt;"</c>.
/// </remarks>
public abstract class ServiceClient
{
    protected ServiceClient(string service, SdkSettings? settings = null)
    {
        Service = service;
        Settings = (settings ?? SdkSettings.Current).Service(service);
        Switches = Settings.Switches;
        Outbox = Utility.Outbox.Channel(service);
    }

    /// <summary>The service's name: its outbox file and its settings section.</summary>
    public string Service { get; }
    public ServiceSettings Settings { get; }
    public OutboxChannel Outbox { get; }

    /// <summary>From the settings; tests set it directly.</summary>
    public ClientSwitches Switches { get; set; }

    /// <summary>Writes one call to the outbox. Never touches the disk on the calling thread.</summary>
    protected void Record(string op, OutboxArgs? args = null) => Outbox.Write(op, args);

    /// <summary>
    /// Answers readiness: <paramref name="callback"/>(true) after the delay when ready, (false) after it when
    /// failing, never when the client never becomes ready. Delivered as <see cref="Deliver"/> says.
    /// </summary>
    protected void WhenReady(Action<bool> callback)
    {
        var s = Switches;
        if (s.Readiness == ClientReadiness.Never) return;
        bool ok = s.Readiness == ClientReadiness.Ready;
        if (s.ReadyDelaySeconds <= 0) { Deliver(() => callback(ok)); return; }
        // a delayed answer always arrives from a timer thread, as a late service callback would
        Task.Delay(TimeSpan.FromSeconds(s.ReadyDelaySeconds)).ContinueWith(_ => Run(() => callback(ok)), TaskScheduler.Default);
    }

    /// <summary>Runs a service callback on a worker thread (the default) or at once on the caller's thread.</summary>
    protected void Deliver(Action callback)
    {
        if (Switches.CallbacksOnWorkerThread) Task.Run(() => Run(callback));
        else Run(callback);
    }

    private void Run(Action callback)
    {
        // a failing callback is the provider's fault; it must not take the service's thread down
        try { callback(); }
        catch (Exception ex) { Log.Exception(ex, Service + " client callback"); }
    }
}
