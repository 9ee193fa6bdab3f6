using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Widgets;

/// <summary>Creates instances of templates (placed, turned and parented by other objects) and destroys one object.</summary>
public sealed class InstantiateDestroy : Component
{
    public bool executeOnStart;
    public List<Template> templates = new();
    public SceneObject? positionObject;
    public SceneObject? rotationObject;
    public SceneObject? parentObject;
    public SceneObject? destroyObject;

    protected override void OnStart()
    {
        if (executeOnStart) Execute();
    }

    public void Execute()
    {
        InstantiateObjects();
        DestroyObject();
    }

    public void InstantiateObjects()
    {
        for (int i = 0; i < templates.Count; i++)
        {
            var template = templates[i];
            if (template == null) continue;
            var parent = parentObject.IsAlive() ? parentObject : null;
            var obj = parent != null ? template.Instantiate(parent, worldPositionStays: false) : template.Instantiate(null);
            if (positionObject.IsAlive()) obj.Transform.Position = positionObject!.Transform.Position;
            if (rotationObject.IsAlive()) obj.Transform.LocalRotation = Euler.Add(obj.Transform.LocalRotation, rotationObject!.Transform.Rotation);
        }
    }

    public void DestroyObject()
    {
        if (destroyObject.IsAlive()) SceneObject.Destroy(destroyObject);
    }
}

/// <summary>Counts activations that decay every frame; a burst of more than <see cref="instantiateOnCount"/> creates one instance.</summary>
public sealed class MultiExecuteToInstantiate : Component
{
    public float executeCount;
    public float instantiateOnCount = 50f;
    public float updateDecayRate = 0.01f;
    public Template? instantiate;

    public void Execute() => executeCount += 1f;

    protected override void OnUpdate()
    {
        executeCount = MathF.Max(0f, executeCount - updateDecayRate);
        if (executeCount <= instantiateOnCount) return;
        executeCount = 0f;
        // Beside this object, so a UI instance lands under the same canvas.
        instantiate?.Instantiate(Owner.Parent);
    }
}

/// <summary>Deactivates and destroys each object of a list.</summary>
public sealed class DestroySceneObjects : Component
{
    public List<SceneObject?> sceneObjects = new();

    public void Execute()
    {
        for (int i = 0; i < sceneObjects.Count; i++)
        {
            var o = sceneObjects[i];
            if (!o.IsAlive()) continue;
            o!.SetActive(false);
            SceneObject.Destroy(o);
        }
    }
}

/// <summary>Shows or hides one object.</summary>
public sealed class SceneObjectSetActive : Component
{
    public SceneObject? theSceneObject;

    public void Execute(bool active)
    {
        if (theSceneObject.IsAlive()) theSceneObject!.SetActive(active);
    }
}

/// <summary>A fixed log line that editor wiring can fire.</summary>
public sealed class LogTemplate : DataAsset
{
    public string logString = "Log-message";

    public void Execute() => Log.Info("Log: " + logString);
}

/// <summary>Rotation angles per axis, in degrees, as an editor shows them (applied Z, then X, then Y).</summary>
public static class Euler
{
    public static Quaternion FromDegrees(Vector3 d)
    {
        const float k = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(d.Y * k, d.X * k, d.Z * k);
    }

    public static Vector3 ToDegrees(Quaternion q)
    {
        const float k = 180f / MathF.PI;
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x = MathF.Abs(sinX) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinX) : MathF.Asin(sinX);
        float y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(x * k, y * k, z * k);
    }

    /// <summary>The rotation whose angles are the sum of both rotations' angles, axis by axis.</summary>
    public static Quaternion Add(Quaternion a, Quaternion b) => FromDegrees(ToDegrees(a) + ToDegrees(b));
}
