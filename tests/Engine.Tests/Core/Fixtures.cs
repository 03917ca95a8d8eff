namespace MissingPiece.Engine.Tests.Core;

using System.Collections;
using MissingPiece.Engine.Core;
using MissingPiece.Headless;

/// <summary>Life-cycle calls of every <see cref="Recorder"/>, in the order they happened ("Name.Call").</summary>
internal static class Calls
{
    public static readonly List<string> Log = new();

    /// <summary>A fresh host with an empty call log.</summary>
    public static HeadlessHost NewHost()
    {
        Log.Clear();
        return new HeadlessHost();
    }

    /// <summary>Calls recorded for one object, without its name prefix.</summary>
    public static string[] Of(string objectName)
    {
        var prefix = objectName + ".";
        return Log.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l[prefix.Length..]).ToArray();
    }
}

/// <summary>Records every life-cycle call under its object's name.</summary>
public class Recorder : Behaviour
{
    private void Note(string call) => Calls.Log.Add(gameObject.name + "." + call);
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void OnApplicationPause(bool paused) => Note($"OnApplicationPause({paused})");
    protected internal override void OnApplicationFocus(bool focused) => Note($"OnApplicationFocus({focused})");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>Runs test code from inside the frame's Update.</summary>
public class Hook : Behaviour
{
    public Action? onUpdate;
    protected internal override void Update() => onUpdate?.Invoke();
}

/// <summary>A behaviour for running routines and delayed calls; counts what ran.</summary>
public class Runner : Behaviour
{
    public readonly List<string> log = new();
    public int ticks;

    public void Tick() => ticks++;
    public void Say() => log.Add("said at frame " + Time.frameCount);

    public IEnumerator Steps(string tag, int count)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add($"{tag}{i}@{Time.frameCount}");
            yield return null;
        }
        log.Add($"{tag}end@{Time.frameCount}");
    }

    public IEnumerator Throws()
    {
        log.Add("child started");
        yield return null;
        throw new InvalidOperationException("child broke");
    }

    public IEnumerator Wait(object instruction, string tag)
    {
        log.Add(tag + " start@" + Time.frameCount);
        yield return instruction;
        log.Add(tag + " resumed@" + Time.frameCount);
    }
}

/// <summary>An operation that finishes a fixed number of frames after it was made.</summary>
public sealed class FramesOperation : AsyncOperation
{
    private readonly int doneAt;
    public FramesOperation(int frames) { doneAt = Time.frameCount + frames; }
    public override bool IsDone => Time.frameCount >= doneAt;
}
