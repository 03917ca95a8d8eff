/*
 * Shared scaffolding for the physics tests. A test calls NewHost first and disposes the result,
 * then builds shapes with the factory methods and either queries them or advances them with Steps.
 * The two behaviours are attached to those shapes to supply a sorting position or to record
 * contact callbacks.
 */
namespace MissingPiece.Engine.Tests.Physics2D;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Physics2D;
using MissingPiece.Headless;

/// <summary>Stands in for a sprite's sorting so picking order can be set per object.</summary>
internal sealed class FakeSorting : Behaviour, ISortingSource
{
    public int layer, order;
    public int SortingLayerIndex => layer;
    public int SortingOrder => order;
}

/// <summary>Counts contact and overlap reports on its object.</summary>
internal sealed class ContactRecorder : Behaviour, ICollisionHandler2D, ITriggerHandler2D
{
    /// <summary>
    /// Keeps all four kinds of report in arrival order, so a test can check sequence as well as
    /// counts. The prefixes "tenter" and "texit" tell trigger reports from collision ones.
    /// </summary>
    public readonly List<string> Log = new();
    /// <summary>
    /// Null until the first collision enter; exits leave it unchanged.
    /// </summary>
    public Collision2D? LastEnter;
    public int CollisionEnters, CollisionExits, TriggerEnters, TriggerExits;

    public void OnCollisionEnter2D(Collision2D c) { CollisionEnters++; LastEnter = c; Log.Add("enter " + c.gameObject.name); }
    public void OnCollisionExit2D(Collision2D c) { CollisionExits++; Log.Add("exit " + c.gameObject.name); }
    public void OnTriggerEnter2D(Collider2D other) { TriggerEnters++; Log.Add("tenter " + other.name); }
    public void OnTriggerExit2D(Collider2D other) { TriggerExits++; Log.Add("texit " + other.name); }
}

internal static class PhysicsTestKit
{
    /// <summary>
    /// Loads an empty scene so that objects created afterwards have one to live in. The caller owns
    /// the host and must dispose it.
    /// </summary>
    public static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        host.LoadScene("Physics", _ => { });
        return host;
    }

    /// <summary>
    /// Size is the collider's local size and rotation is in degrees about z. No body is added;
    /// tests that need motion add a Rigidbody2D themselves.
    /// </summary>
    public static GameObject Box(string name, Vector2 pos, Vector2 size, float rotation = 0f)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.transform.eulerAngles = new Vector3(0f, 0f, rotation);
        go.AddComponent<BoxCollider2D>().size = size;
        return go;
    }

    public static GameObject Circle(string name, Vector2 pos, float radius)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.AddComponent<CircleCollider2D>().radius = radius;
        return go;
    }

    /// <summary>A wide static floor whose top is at y = 0.5.</summary>
    public static GameObject Floor() => Box("Floor", Vector2.zero, new Vector2(20f, 1f));

    /// <summary>Runs fixed steps directly, independent of frame timing.</summary>
    public static void Steps(int n)
    {
        // Using the engine's own step length keeps the step count convertible to time: n steps
        // advance n * fixedDeltaTime seconds.
        float dt = Time.fixedDeltaTime;
        for (int i = 0; i < n; i++) MissingPiece.Engine.Physics2D.Physics2D.Simulate(dt);
    }
}
