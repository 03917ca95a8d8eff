// Temporary: the module base and dispatcher land with the SDK foundation branch; this file goes
// away when that branch is merged.
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;

namespace MissingPiece.SDK
{
    public abstract class SDKController : Behaviour
    {
        public enum SDKStatus { NotInstalled = 0, Installed = 1, Initializing = 2, Initialized = 3, Failed = 4 }

        private SDKStatus status;
        public Action<SDKStatus>? OnChangeStatus { get; set; }

        public SDKStatus Status
        {
            get => status;
            // The field is written before the handler runs, so a handler reading Status sees the
            // new value; setting the same value again still notifies.
            set { status = value; OnChangeStatus?.Invoke(value); }
        }

        protected override void Awake()
        {
            // A status set before Awake runs is kept; only NotInstalled advances.
            if (status == SDKStatus.NotInstalled) Status = SDKStatus.Installed;
        }

        public void SetDefineSymbols(string key, bool add) { }
    }

    public static class SDKTools
    {
        public const string packageName = "SDK Tools";
        public const string version = "1.6.6";
        public static void CompileScriptingDefines() { }
    }
}

namespace MissingPiece.SDK.Utility
{
    public sealed class ThreadDispatcher : Behaviour
    {
        private static ThreadDispatcher? instance;
        private static readonly List<Action> actionQueuesUpdateFunc = new();
        /// <summary>
        /// Written only under the list's lock but read without it, so an idle frame costs no lock.
        /// </summary>
        private static volatile bool noActionQueueToExecuteUpdateFunc = true;
        private readonly List<Action> actionCopiedQueueUpdateFunc = new();

        public static bool Exists => instance;

        public static void Initialize(bool visible)
        {
            if (instance) return;
            var go = new GameObject("ThreadDispatcher");
            instance = go.AddComponent<ThreadDispatcher>();
            DontDestroyOnLoad(go);
        }

        public static void ExecuteInUpdate(Action action)
        {
            // With no dispatcher the action is logged and dropped, not kept for later.
            if (!instance) { Log.Error("Thread dispatcher not initialized!"); return; }
            ArgumentNullException.ThrowIfNull(action);
            lock (actionQueuesUpdateFunc)
            {
                actionQueuesUpdateFunc.Add(action);
                Thread.MemoryBarrier();
                noActionQueueToExecuteUpdateFunc = false;
            }
        }

        protected override void Update()
        {
            bool empty = noActionQueueToExecuteUpdateFunc;
            Thread.MemoryBarrier();
            if (empty) return;
            actionCopiedQueueUpdateFunc.Clear();
            lock (actionQueuesUpdateFunc)
            {
                // Copying, clearing and resetting the flag share one lock, so an action added
                // meanwhile from another thread is neither lost nor run twice.
                actionCopiedQueueUpdateFunc.AddRange(actionQueuesUpdateFunc);
                actionQueuesUpdateFunc.Clear();
                Thread.MemoryBarrier();
                noActionQueueToExecuteUpdateFunc = true;
            }
            // Actions run outside the lock, so a slow one does not block callers of
            // ExecuteInUpdate. An action queued from here goes to the shared list and waits for
            // the next Update. Each has its own catch, so one failure does not stop the rest.
            for (int i = 0; i < actionCopiedQueueUpdateFunc.Count; i++)
            {
                try { actionCopiedQueueUpdateFunc[i](); }
                catch (Exception e) { Log.Exception(e, "ThreadDispatcher action"); }
            }
        }

        protected override void OnDisable()
        {
            // From here ExecuteInUpdate refuses work until Initialize makes another dispatcher.
            // Actions still queued stay in the static list, and that next dispatcher runs them.
            if (instance == this) instance = null;
        }
    }
}
