namespace MissingPiece.Engine.Animation;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;

/// <summary>
/// Plays <see cref="AnimationClip"/>s on this object and its children. Playing one clip stops the
/// others; time advances with game time after the behaviours' Update (see <see cref="AnimationSystem"/>).
/// </summary>
public sealed class Animation : Behaviour
{
    /// <summary>The default clip, played by <see cref="Play()"/> and, with <see cref="playAutomatically"/>, at start.</summary>
    public AnimationClip? clip;
    public List<AnimationClip> clips = new();
    public bool playAutomatically = true;

    private readonly List<AnimationState> states = new(4);

    public bool isPlaying
    {
        get
        {
            for (int i = 0; i < states.Count; i++) if (states[i].enabled_) return true;
            return false;
        }
    }

    public bool IsPlaying(string name)
    {
        var s = FindState(name);
        return s != null && s.enabled_;
    }

    /// <summary>The state of a clip by name, or null (with a warning) when the player has no such clip.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            var s = FindState(name);
            if (s == null) Log.Warning($"Animation on '{Where}': no clip named '{name}'");
            return s;
        }
    }

    public int GetClipCount()
    {
        int n = clips?.Count ?? 0;
        if (clip != null && (clips == null || !clips.Contains(clip))) n++;
        return n;
    }

    /// <summary>Adds a clip under a name (its own name when none is given).</summary>
    public void AddClip(AnimationClip? newClip, string? newName = null)
    {
        if (newClip == null) { Log.Warning($"Animation.AddClip on '{Where}': no clip given"); return; }
        clips ??= new List<AnimationClip>();
        if (!clips.Contains(newClip)) clips.Add(newClip);
        if (newName != null && newName != newClip.name && FindStateOnly(newName) == null)
            states.Add(new AnimationState(this, newClip, newName));
    }

    public bool Play()
    {
        if (destroyed) return false;
        if (clip == null) { Log.Warning($"Animation.Play on '{Where}': there is no default clip"); return false; }
        return Play(clip.name);
    }

    /// <summary>Plays a clip by name, stopping the others. A clip already playing carries on from where it is.</summary>
    public bool Play(string name)
    {
        if (destroyed) return false;
        var state = FindState(name);
        if (state == null) { Log.Warning($"Animation.Play on '{Where}': no clip named '{name}'"); return false; }
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (s != state && s.enabled_) { s.enabled_ = false; s.time_ = 0f; }
        }
        if (!state.enabled_)
        {
            state.enabled_ = true;
            state.holdFirstFrame = true;
        }
        state.Resolve();
        return true;
    }

    /// <summary>Stops every clip and rewinds it; the objects keep the values last applied.</summary>
    public void Stop()
    {
        for (int i = 0; i < states.Count; i++) { states[i].enabled_ = false; states[i].time_ = 0f; }
    }

    public void Stop(string name)
    {
        var s = FindState(name);
        if (s == null) return;
        s.enabled_ = false;
        s.time_ = 0f;
    }

    public void Rewind()
    {
        for (int i = 0; i < states.Count; i++) states[i].time = 0f;
    }

    public void Rewind(string name)
    {
        var s = FindState(name);
        if (s != null) s.time = 0f;
    }

    /// <summary>Applies the enabled clips at their current time, now.</summary>
    public void Sample()
    {
        if (destroyed) return;
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (s.enabled_) s.Apply(SampleTime(s));
        }
    }

    protected internal override void OnEnable() => Runtime.Current?.GetSystem<AnimationSystem>().Add(this);
    protected internal override void OnDisable() => Runtime.Current?.FindSystem<AnimationSystem>()?.Remove(this);

    protected internal override void Start()
    {
        if (playAutomatically && clip != null && !isPlaying) Play();
    }

    protected internal override void OnDestroy() => Stop();

    /// <summary>One frame: advances and applies each enabled clip.</summary>
    internal void Step(float dt)
    {
        for (int i = 0; i < states.Count; i++)
        {
            if (destroyed || !isActiveAndEnabled) return;
            var s = states[i];
            if (!s.enabled_) continue;
            if (s.holdFirstFrame) s.holdFirstFrame = false;
            else s.time_ += dt * s.speed;

            float len = s.length;
            if (s.wrapMode == WrapMode.Once)
            {
                bool ended = s.speed >= 0f ? s.time_ >= len : s.time_ <= 0f;
                if (ended)
                {
                    // show the final frame, then stop, rewound for the next Play
                    s.Apply(s.speed >= 0f ? len : 0f);
                    s.enabled_ = false;
                    s.time_ = 0f;
                    continue;
                }
            }
            else if (s.wrapMode == WrapMode.Loop && len > 0f) s.time_ = Mathf.Repeat(s.time_, len);
            else if (s.wrapMode == WrapMode.PingPong && len > 0f) s.time_ = Mathf.Repeat(s.time_, len * 2f);
            else if (s.wrapMode == WrapMode.ClampForever) s.time_ = Mathf.Clamp(s.time_, 0f, len);
            s.Apply(SampleTime(s));
        }
    }

    private static float SampleTime(AnimationState s)
    {
        float len = s.length;
        if (len <= 0f) return 0f;
        return s.wrapMode switch
        {
            WrapMode.Loop => Mathf.Repeat(s.time_, len),
            WrapMode.PingPong => Mathf.PingPong(s.time_, len),
            _ => Mathf.Clamp(s.time_, 0f, len),
        };
    }

    private string Where => destroyed ? name : DescribePath();

    private AnimationState? FindStateOnly(string name)
    {
        for (int i = 0; i < states.Count; i++) if (states[i].name == name) return states[i];
        return null;
    }

    /// <summary>The state for a clip name, made on first use from <see cref="clip"/> or <see cref="clips"/>.</summary>
    private AnimationState? FindState(string? name)
    {
        if (name == null) return null;
        var s = FindStateOnly(name);
        if (s != null) return s;
        AnimationClip? found = clip != null && clip.name == name ? clip : null;
        if (found == null && clips != null)
            for (int i = 0; i < clips.Count; i++)
                if (clips[i] != null && clips[i].name == name) { found = clips[i]; break; }
        if (found == null) return null;
        s = new AnimationState(this, found, name);
        states.Add(s);
        return s;
    }
}
