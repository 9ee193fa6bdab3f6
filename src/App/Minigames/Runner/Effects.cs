/*
 * Small visual helpers for the runner scene: a landing ring, confetti, spinning and flung pieces,
 * a touch glow, a visual swap, a finger readout and a scale correction. They don't call one
 * another. Some run on engine callbacks, where OnStart sets the state that OnUpdate or
 * OnPhysicsStep then advances; AddConfetti and VisualReplace act only when their public methods
 * are called. The ring and the flung piece end by destroying their own object.
 */
using Brintu.App.Screens;
using Brintu.App.State;
using Brintu.App.Widgets;
using Brintu.Engine;
using System.Numerics;

namespace Brintu.App.Minigames.Runner;

/// <summary>A ring that grows under the ball where it landed and fades during the last part of its growth.</summary>
public sealed class FloorFlare : Component
{
    public GlobalSceneObject? player;
    public Vector2 startEndScale = new(0f, 5f);
    public float scaleAnimationDuration = 1f;
    public float alphaAnimationDuration = 0.25f;
    public Vector3 startPosition;
    public float startTime;
    public TweenName scaleTween = TweenName.OutCubic;
    public TweenName opacityTween = TweenName.Linear;
    public Shape3D? meshRenderer;

    protected override void OnStart()
    {
        startPosition = Transform.Position;
        startTime = Time.Now;
        meshRenderer ??= GetComponent<Shape3D>();
    }

    protected override void OnUpdate()
    {
        // Follows the ball in X and Z but keeps the starting height, so the ring stays at floor
        // level while the ball jumps. Without a player it stays where it is.
        if (player?.value is { } p) Transform.Position = new Vector3(p.Transform.Position.X, startPosition.Y, p.Transform.Position.Z);
        float t = Time.Now - startTime;
        // Time is capped at the duration, so a late last frame can't push the ease past its end.
        float s = TweeningFunctions.EaseFloat(scaleTween, MathF.Min(t, scaleAnimationDuration), startEndScale.X, startEndScale.Y, scaleAnimationDuration);
        Transform.LocalScale = new Vector3(s, s, s);
        // The fade has its own clock, held at 0 until the last alphaAnimationDuration seconds.
        // With the defaults it starts at 0.75 s, so t = 0.9 gives 0.15 of the 0.25 s fade. A
        // negative alphaAnimationDuration would make Math.Clamp throw.
        float at = Math.Clamp(t - (scaleAnimationDuration - alphaAnimationDuration), 0f, alphaAnimationDuration);
        float alpha = TweeningFunctions.EaseFloat(opacityTween, at, 1f, -1f, alphaAnimationDuration);
        if (meshRenderer != null) meshRenderer.color = meshRenderer.color.WithAlpha(Math.Clamp(alpha, 0f, 1f));
        if (t > scaleAnimationDuration) SceneObject.Destroy(Owner);
    }
}

/// <summary>Makes its template at the player's position (confetti at the goal).</summary>
public sealed class AddConfetti : Component
{
    public GlobalSceneObject? player;
    public Template? instantiateTemplate;
    public float secondsBetween = 1f;

    public void Execute()
    {
        if (instantiateTemplate == null || player?.value is not { } p) return;
        var o = instantiateTemplate.Instantiate(Owner, false);
        // Set after instantiation, so the player's position replaces whatever placement the
        // template brought along.
        o.Transform.Position = p.Transform.Position;
    }
}

/// <summary>Turns steadily from a random start (stars spinning on the track).</summary>
public sealed class AutoRotate : Component
{
    public Vector3 speedPerSecond = new(0f, 360f, 0f);
    public Vector3 maxRandomEuler = new(0f, 360f, 0f);
    public Random? random;
    /// <summary>
    /// Current angles in degrees. Rotation is rebuilt from them on each update, so a rotation set
    /// elsewhere is overwritten.
    /// </summary>
    Vector3 euler;

    protected override void OnStart()
    {
        // The fallback seed is the length of the object's name, so objects with equally long names
        // start at the same angle unless random is given.
        var r = random ?? new Random(Owner.Name.Length);
        euler = new Vector3((float)r.NextDouble() * maxRandomEuler.X, (float)r.NextDouble() * maxRandomEuler.Y, (float)r.NextDouble() * maxRandomEuler.Z);
        Apply();
    }

    protected override void OnUpdate()
    {
        euler += speedPerSecond * Time.Delta;
        Apply();
    }

    void Apply()
    {
        const float rad = MathF.PI / 180f;
        // The call takes yaw, pitch, roll in radians, which is why Y comes before X.
        Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(euler.Y * rad, euler.X * rad, euler.Z * rad);
    }
}

/// <summary>A piece flung out at start with a random velocity around <see cref="theConstant"/>; it falls and is removed.</summary>
public sealed class ExplodingPiece : Component
{
    public float theAmount = 50f;
    public Vector3 theConstant;
    public Random? random;
    public Vector3 velocity;
    public float lifeSeconds = 2f;
    public Vector3 gravity = new(0f, -10f, 0f);
    float age;

    protected override void OnStart()
    {
        // The fixed seed gives pieces without their own random the same draws; set random to a
        // shared or differently seeded one to make them scatter.
        var r = random ?? new Random(7);
        // Maps a draw from 0..1 to -theAmount..theAmount: with 50, a draw of 0.75 becomes 0.5 * 50
        // = 25.
        float R() => ((float)r.NextDouble() * 2f - 1f) * theAmount;
        velocity = theConstant + new Vector3(R(), R(), R());
    }

    protected override void OnPhysicsStep()
    {
        float dt = Time.PhysicsStep;
        // Velocity changes before position, so gravity already counts in the first step.
        velocity += gravity * dt;
        Transform.Position += velocity * dt;
        age += dt;
        if (age > lifeSeconds) SceneObject.Destroy(Owner);
    }
}

/// <summary>Grows towards full size while any finger is down and shrinks away otherwise (the ball's glow).</summary>
public sealed class EmitParticlesOnTouch : Component
{
    public MouseTouch? mouseTouch;
    /// <summary>Held keys count as a finger.</summary>
    public Func<bool>? alsoDown;

    protected override void OnStart() => Transform.LocalScale = Vector3.Zero;

    protected override void OnUpdate()
    {
        bool down = (mouseTouch?.touches.Count ?? 0) > 0 || (alsoDown?.Invoke() ?? false);
        var s = Transform.LocalScale;
        float target = down ? 1f : 0f;
        // Covers a tenth of the remaining distance per update: from 0 with a finger down it goes
        // 0.1, 0.19, 0.271. The rate therefore follows the number of updates, not elapsed time.
        float v = s.X + (target - s.X) * 0.1f;
        Transform.LocalScale = new Vector3(v, v, v);
    }
}

/// <summary>Swaps its visual for another object and back.</summary>
public sealed class VisualReplace : Component
{
    public SceneObject? visualObject;
    public Template? instantinateTemplate;
    public SceneObject? instantiated;

    public void replaceVisual()
    {
        visualObject?.SetActive(false);
        // Removing the earlier copy first means repeated calls leave one replacement. With no
        // template the field becomes null and the visual is simply hidden.
        if (instantiated != null) SceneObject.Destroy(instantiated);
        instantiated = instantinateTemplate?.Instantiate(Owner, false);
    }

    public void restoreVisual()
    {
        visualObject?.SetActive(true);
        if (instantiated != null) SceneObject.Destroy(instantiated);
        instantiated = null;
    }
}

/// <summary>Lists the ids of the current fingers on its label (a developer aid).</summary>
public sealed class Dev_TouchId : Component
{
    public Label? theText;
    public MouseTouch? mouseTouch;
    readonly System.Text.StringBuilder sb = new();

    protected override void OnUpdate()
    {
        if (theText == null || mouseTouch == null) return;
        sb.Clear();
        foreach (var t in mouseTouch.touches) sb.Append(t.fingerId).Append(' ');
        // The label is assigned only when the ids differ, so an unchanged set of fingers leaves it
        // untouched.
        if (!theText.text.AsSpan().SequenceEqual(sb.ToString())) theText.text = sb.ToString();
    }
}

/// <summary>Undoes its parents' scale, so it shows at world scale 1.</summary>
public sealed class WorldScale : Component
{
    protected override void OnStart()
    {
        var w = Vector3.One;
        // Multiplies the local scales of the ancestors up to the root. Under parents scaled 2 and
        // 4 the product is 8, so a local scale of 1 becomes 0.125 and one of 2 becomes 0.25,
        // keeping its own size in the world. This happens once, so later changes to a parent's
        // scale are not followed.
        for (var o = Owner.Parent; o != null; o = o.Parent) w *= o.Transform.LocalScale;
        var l = Transform.LocalScale;
        // An axis whose product is 0 keeps its local scale, which avoids dividing by zero.
        Transform.LocalScale = new Vector3(w.X != 0f ? l.X / w.X : l.X, w.Y != 0f ? l.Y / w.Y : l.Y, w.Z != 0f ? l.Z / w.Z : l.Z);
    }
}
