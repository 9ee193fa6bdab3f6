using Brintu.App.Screens;
using Brintu.App.State;
using Brintu.App.Widgets;
using Brintu.Engine;
using System.Numerics;

namespace Brintu.App.Minigames.Runner;

/// <summary>
/// Owns the runner's physics world and sets its gravity when created. Its step comes first in every physics
/// step (it is created before the level), then the behaviours read contacts and set velocities for the next.
/// It also keeps the shapes under it for drawing, so nothing is global.
/// </summary>
public sealed class GamePhysics : Component
{
    public Vector3 gravity = new(0f, -10f, 0f);
    public readonly PhysicsWorld world = new();
    public readonly List<Shape3D> shapes = new();
    public GameGlobals? theGameGlobals;
    public int Steps { get; private set; }

    protected override void OnCreated() => world.Gravity = gravity;

    protected override void OnPhysicsStep()
    {
        if (theGameGlobals != null && !theGameGlobals.gameRunning) return;
        world.Step(Time.PhysicsStep);
        Steps++;
    }

    /// <summary>Whether the behaviours under this world may act this step.</summary>
    public bool Running => theGameGlobals == null || theGameGlobals.gameRunning;
}

public enum ShapeKind { Box, Sphere, Mesh }

/// <summary>A drawn 3D shape: a box of <see cref="size"/>, a sphere of radius size.x, or a mesh scaled by size.</summary>
public sealed class Shape3D : Component
{
    public ShapeKind kind;
    public Vector3 size = Vector3.One;
    public Color color = Color.White;
    public Mesh3D? mesh;
    GamePhysics? registered;

    protected override void OnEnabled()
    {
        registered = GetComponentInParent<GamePhysics>();
        registered?.shapes.Add(this);
    }

    protected override void OnDisabled()
    {
        registered?.shapes.Remove(this);
        registered = null;
    }
}

/// <summary>A solid box of the track (floor piece, wall, enemy) that follows its object every physics step.</summary>
public sealed class TrackPiece : Component
{
    public Vector3 size = Vector3.One;
    public bool moves;
    public readonly BoxShape box = new();
    GamePhysics? physics;

    protected override void OnEnabled()
    {
        physics = GetComponentInParent<GamePhysics>();
        box.Size = size;
        box.Center = Transform.Position;
        box.Owner = Owner;
        box.Enabled = true;
        physics?.world.Add(box);
    }

    protected override void OnDisabled()
    {
        physics?.world.Boxes.Remove(box);
        physics = null;
    }

    protected override void OnPhysicsStep()
    {
        if (moves) box.Center = Transform.Position;
    }
}
