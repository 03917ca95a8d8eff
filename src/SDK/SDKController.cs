namespace MissingPiece.SDK;

using MissingPiece.Engine.Core;
using MissingPiece.SDK.Utility;

/// <summary>
/// Base of the module's two top-level controllers (analytics, ads): a life-cycle status that screens
/// and the debug console can watch through <see cref="OnChangeStatus"/>.
/// </summary>
public abstract class SDKController : Behaviour
{
    public enum SDKStatus { NotInstalled = 0, Installed = 1, Initializing = 2, Initialized = 3, Failed = 4 }

    public SDKStatus status = SDKStatus.NotInstalled;

    /// <summary>Raised with the new status on every write of <see cref="Status"/>, also when it does not change.</summary>
    public Action<SDKStatus>? OnChangeStatus { get; set; }

    public SDKStatus Status
    {
        get => status;
        set
        {
            status = value;
            Callbacks.Raise(OnChangeStatus, value, GetType().Name + ".OnChangeStatus");
        }
    }

    /// <summary>Derived controllers that override Awake call this first.</summary>
    protected override void Awake()
    {
        // a controller that was already moved on (e.g. Initialize called before the engine woke it) keeps its status
        if (status == SDKStatus.NotInstalled) Status = SDKStatus.Installed;
    }

    /// <summary>Build-configuration hook (declare or withdraw a compile-time feature symbol); nothing at run time.</summary>
    public void SetDefineSymbols(string key, bool add) { }
}
