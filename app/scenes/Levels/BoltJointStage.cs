using System.Numerics;
using RarUvud.App.Models;
using RarUvud.App.Scenes.Kit;
using RarUvud.Engine;

namespace RarUvud.App.Scenes.Levels;

/// <summary>
/// The 3D side of the bolt joint levels. The camera looks straight along +z and never moves; the
/// joint stands left of centre, tipped towards the viewer so the plate's face shows; the tray of
/// loose parts stands on the right, nearer the camera, so a dragged part passes in front of the
/// joint. Every place is a box that runs from behind its part to well in front of the tray's depth:
/// whatever a dragged part covers, the drop ray meets the place before the part's own collider.
/// </summary>
public static class BoltJointStage
{
    public const float CameraDistance = 40f;

    /// <summary>Depth (world z) of the loose parts; the joint's axis is at z = 0.</summary>
    public const float TrayZ = -3f;

    /// <summary>The near face of every place box, in front of the nearest point of any dragged part.</summary>
    public const float PlaceFrontZ = -9f;

    /// <summary>Smallest height and width of a place box, so thin parts (washers) are easy to hit.</summary>
    const float MinPlaceSize = 1.3f;
    const float PlaceMargin = 0.25f;

    public static readonly Vector3 JointAt = new(-6f, 2.3f, 0f);
    public static readonly Quaternion Tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -24f * MathF.PI / 180f);

    public const float TrayLeftX = 6.9f;
    public const float TrayRightX = 10.7f;

    static readonly Material TrayMaterial = new("Tray", new Vector4(0.17f, 0.20f, 0.24f, 1f), 18f, 0.2f);
    static readonly Material CardMaterial = new("Tray card", new Vector4(0.24f, 0.28f, 0.34f, 1f), 24f, 0.25f);

    /// <summary>The fixed camera, framed so that the joint, the tray and the UI bands fit any window shape.</summary>
    public static Camera Camera()
    {
        var camera = Stage.MainCamera(new Vector3(0f, 0f, -CameraDistance), new Vector3(0f, 0f, 1f));
        camera.Transform.Rotation = Quaternion.Identity;
        var fit = camera.Object.AddComponent<LevelCamera>();
        fit.camera = camera;
        fit.HalfWidth = 12.6f;
        fit.HalfHeight = 8.2f;
        fit.Distance = CameraDistance;
        camera.FieldOfView = LevelCamera.FieldOfViewFor(Screen.Width, Screen.Height, fit.HalfWidth, fit.HalfHeight, fit.Distance);
        return camera;
    }

    /// <summary>
    /// The assembled joint, tipped towards the viewer. Its fasteners are renamed "…Fitted" and lose
    /// their colliders: the places, not the parts drawn in them, carry the drop names.
    /// </summary>
    public static BoltJoint Joint(bool withLockNut, bool withSpringWasher)
    {
        var site = new SceneObject("JointSite");
        site.Transform.Position = JointAt;
        site.Transform.Rotation = Tilt;
        var joint = BoltJoint.Build(site.Transform, withLockNut, withSpringWasher);
        foreach (var part in new[] { joint.Bolt, joint.Washer, joint.Nut, joint.LockNut, joint.SpringWasher })
        {
            if (part == null)
                continue;
            part.Name += "Fitted";
            NoColliders(part);
        }
        return joint;
    }

    /// <summary>
    /// A place named <paramref name="name"/> where <paramref name="fitted"/> sits in the joint, with
    /// its box collider returned disabled, as the games expect.
    /// </summary>
    public static BoxCollider Place(string name, SceneObject fitted)
    {
        var place = new SceneObject(name);
        place.Transform.Position = fitted.Transform.Position;
        var bounds = Stage.WorldBounds(fitted);
        var min = bounds.Min;
        var max = bounds.Max;
        var size = new Vector2(MathF.Max(MinPlaceSize, max.X - min.X + 2 * PlaceMargin), MathF.Max(MinPlaceSize, max.Y - min.Y + 2 * PlaceMargin));
        var back = max.Z + PlaceMargin;
        var box = place.AddComponent<BoxCollider>();
        var centre = (min + max) * 0.5f;
        box.Center = new Vector3(centre.X, centre.Y, (PlaceFrontZ + back) * 0.5f) - place.Transform.Position;
        box.Size = new Vector3(size.X, size.Y, back - PlaceFrontZ);
        box.Enabled = false;
        return box;
    }

    /// <summary>An object of the place's name with nothing in it: the placed state that a drop shows.</summary>
    public static SceneObject PlacedState(string name, SceneObject fitted)
    {
        var state = new SceneObject(name);
        state.Transform.Position = fitted.Transform.Position;
        fitted.Transform.SetParent(state.Transform, true);
        return state;
    }

    /// <summary>A see-through copy of the part, a shade smaller so the real part hides it once it shows.</summary>
    public static SceneObject Ghost(SceneObject fitted, Transform parent) =>
        CopyLook(fitted, parent, fitted.Name.Replace("Fitted", "Ghost"), Materials.Ghost, 0.985f);

    /// <summary>A dark shell a little larger than the part, hiding it until the part is placed.</summary>
    public static SceneObject Shell(SceneObject fitted, Transform parent) =>
        CopyLook(fitted, parent, fitted.Name.Replace("Fitted", "Shell"), Materials.Blueprint, 1.045f);

    /// <summary>The long slab behind the loose parts.</summary>
    public static void Tray()
    {
        var tray = new SceneObject("Tray");
        tray.Transform.Position = new Vector3((TrayLeftX + TrayRightX) * 0.5f, -0.5f, TrayZ + 2.6f);
        tray.Add(new MeshRenderer(Geometry.Box(new Vector3(8.6f, 12.6f, 0.4f)), TrayMaterial));
    }

    /// <summary>
    /// A card in the tray with a loose part standing in front of it: the part carries the tag
    /// "Valve" and its pick name, in the same attitude as in the joint. The card is returned; the
    /// part is its child, so that hiding the card takes the part with it.
    /// </summary>
    public static (SceneObject Card, SceneObject Part) TrayCard(string cardName, string caption, string partName,
        Func<string, Transform?, SceneObject> make, Vector2 at, Vector2 size)
    {
        var card = new SceneObject(cardName);
        card.Transform.Position = new Vector3(at.X, at.Y, TrayZ + 2.2f);
        var slab = new SceneObject(cardName + "Face", card.Transform);
        slab.Transform.LocalPosition = Vector3.Zero;
        slab.Add(new MeshRenderer(Geometry.Box(new Vector3(size.X, size.Y, 0.2f)), CardMaterial));

        var label = new SceneObject(cardName + "Label", card.Transform);
        label.Transform.LocalPosition = new Vector3(0f, -size.Y * 0.5f + 0.05f, -0.3f);
        var name = label.AddComponent<PartLabel>();
        name.Text = caption;
        name.Direction = -Vector3.UnitY;
        name.LeaderLength = 0.35f;
        name.FontSize = 24f;

        var part = make(partName, card.Transform);
        part.Tag = "Valve";
        part.Transform.Rotation = Tilt;
        // Centre what the part draws on the card, a little above the caption.
        var b = Stage.WorldBounds(part);
        var want = new Vector3(at.X, at.Y + 0.2f, TrayZ);
        part.Transform.Position += want - (b.Min + b.Max) * 0.5f;
        return (card, part);
    }

    // Scaled about the middle of what the part draws, so the copy hugs the part all round.
    static SceneObject CopyLook(SceneObject source, Transform parent, string name, Material material, float scale)
    {
        var copy = new SceneObject(name, parent);
        var rotation = source.Transform.Rotation;
        var centre = LocalBounds(source).Center;
        copy.Transform.Rotation = rotation;
        copy.Transform.LocalScale = new Vector3(scale);
        copy.Transform.Position = source.Transform.Position + Vector3.Transform(centre * (1f - scale), rotation);
        CopyRenderers(source, copy, material);
        return copy;
    }

    static void CopyRenderers(SceneObject from, SceneObject to, Material material)
    {
        var r = from.GetComponent<MeshRenderer>();
        if (r != null)
            to.Add(new MeshRenderer(r.Meshes, material));
        foreach (var child in from.Transform.Children)
        {
            var c = new SceneObject(child.Object.Name, to.Transform);
            c.Transform.LocalPosition = child.LocalPosition;
            c.Transform.LocalRotation = child.LocalRotation;
            c.Transform.LocalScale = child.LocalScale;
            CopyRenderers(child.Object, c, material);
        }
    }

    static Bounds LocalBounds(SceneObject o)
    {
        var r = o.GetComponent<MeshRenderer>();
        return r != null ? r.LocalBounds : new Bounds(Vector3.Zero, Vector3.Zero);
    }

    static void NoColliders(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            if (c is BoxCollider box)
                box.Enabled = false;
        }
        foreach (var child in o.Transform.Children)
            NoColliders(child.Object);
    }
}
