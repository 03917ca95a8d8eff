namespace MissingPiece.Engine.Particles;

using MissingPiece.Engine.Core;

/// <summary>The enabled particle systems: steps them with game time after Update, and lists them for the renderer.</summary>
public sealed class ParticleWorld : EngineSystem
{
    private readonly SteppedList<ParticleSystem> systems = new(32);

    public int Count => systems.Count;

    /// <summary>A system by index (null for one removed this frame); for the renderer.</summary>
    public ParticleSystem? this[int index] => systems[index];

    internal void Add(ParticleSystem p) => systems.Add(p);
    internal void Remove(ParticleSystem p) => systems.Remove(p);

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < systems.Count; i++)
        {
            var p = systems[i];
            if (p == null) continue;
            if (p.IsDestroyed) { systems.Remove(p); continue; }
            p.Simulate(dt);
        }
        systems.Compact();
    }

    protected internal override void Shutdown() => systems.Clear();
}
