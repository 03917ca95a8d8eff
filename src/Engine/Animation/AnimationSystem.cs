/*
 * Holds the registered animation players and, on each Update, steps them with one shared frame
 * delta, dropping destroyed ones on the way.
 */
namespace MissingPiece.Engine.Animation;

using MissingPiece.Engine.Core;

/// <summary>Steps the enabled <see cref="Animation"/> players with game time, after the behaviours' Update.</summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly SteppedList<Animation> players = new(64);

    public int PlayerCount => players.Live;

    internal void Add(Animation a) => players.Add(a);
    internal void Remove(Animation a) => players.Remove(a);

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            // Entries can be null, so Count bounds the walk while PlayerCount reports Live
            // instead.
            if (p == null) continue;
            if (p.IsDestroyed) { players.Remove(p); continue; }
            p.Step(dt);
        }
        // Kept out of the loop, which is still walking the list by index.
        players.Compact();
    }

    protected internal override void Shutdown() => players.Clear();
}
