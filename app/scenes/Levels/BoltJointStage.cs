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

    /// <summary>
    /// Smallest height and width of a place box, so thin parts (washers) are easy to hit: its near
    /// face is some 120 px across at 1280x720, an easy target for a first drag.
    /// </summary>
    const float MinPlaceSize = 2.2f;
    const float PlaceMargin = 0.25f;
    const float PriorityStep = 0.4f;

    /// <summary>
    /// The joint stands close to the tray, so that no loose part lies more than about 480 px from its
    /// place at 1280x720, and low enough that the feedback card under the countdown stays clear of it.
    /// </summary>
    public static readonly Vector3 JointAt = new(-4.6f, 1.6f, 0f);
    public static readonly Quaternion Tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -10f * MathF.PI / 180f);

    /// <summary>Loose parts lean further back than the joint, so that flat washers show their faces.</summary>
    public static readonly Quaternion TrayTilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -28f * MathF.PI / 180f);

    /// <summary>The tray's slab: its left edge just right of the plates, its top below the feedback card.</summary>
    public const float TrayLeft = -0.85f;
    public const float TrayTop = 3.55f;
    public const float TrayBottom = -6.5f;

    /// <summary>Heights (card centres) of the upper and lower row of small cards.</summary>
    public const float UpperRowY = 1.8f;
    public const float LowerRowY = -2.4f;

    /// <summary>Centre height of the bolt's tall card: level with the bolt's place.</summary>
    public const float BoltCardY = -0.85f;

    /// <summary>The bolt's tall card in levels 1 and 2 (level 3's is narrower).</summary>
    public static readonly Vector2 BoltCard = new(3.2f, 8.5f);

    /// <summary>Where the captions of level 3's shells end, left of the plates (world x).</summary>
    const float CaptionX = -9.7f;

    public const float TrayLeftX = 0.95f;
    public const float TrayRightX = 4.3f;

    // A ghost warmed with the accent: it reads as "put it here", not as a part.
    static readonly Material GhostMaterial = new("Place ghost", new Vector4(1.0f, 0.78f, 0.36f, 0.32f), 16f, 0.2f, translucent: true)
    {
        Emission = new Vector3(0.16f, 0.10f, 0.02f),
    };

    static readonly Material TrayMaterial = new("Tray", new Vector4(0.17f, 0.20f, 0.24f, 1f), 18f, 0.2f);
    static readonly Material CardMaterial = new("Tray card", new Vector4(0.24f, 0.28f, 0.34f, 1f), 24f, 0.25f);

    /// <summary>The fixed camera, framed so that the joint, the tray and the UI bands fit any window shape.</summary>
    public static Camera Camera()
    {
        var camera = Stage.MainCamera(new Vector3(0f, 0f, -CameraDistance), new Vector3(0f, 0f, 1f));
        camera.Transform.Rotation = Quaternion.Identity;
        LevelCamera.Attach(camera, 10.5f, 8.6f, CameraDistance);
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
    /// its box collider returned disabled, as the games expect. The box is turned to run along the
    /// line of sight through the part, so a ray over the part enters it by its near face. The parts
    /// of a joint overlap on the screen (the bolt runs through the nut) and a place stays live for
    /// half a second after its drop; a higher <paramref name="priority"/> brings the near face
    /// forward (and the sides out a hair), so where two live places overlap the one of the later
    /// step in the assembly takes the ray.
    /// </summary>
    public static BoxCollider Place(string name, SceneObject fitted, int priority)
    {
        var place = new SceneObject(name);
        var origin = fitted.Transform.Position;
        var bounds = Stage.WorldBounds(fitted);
        var eye = new Vector3(0f, 0f, -CameraDistance);
        var sight = bounds.Center - eye;
        place.Transform.Position = origin;
        place.Transform.Rotation = Transform.LookRotation(sight, Vector3.UnitY);

        // The part's extent in the place's own axes.
        var (min, max) = PlaceExtent.InFrameOf(place.Transform, bounds);
        var margin = PlaceMargin + priority * 0.02f;
        var size = new Vector2(MathF.Max(MinPlaceSize, max.X - min.X + 2 * margin), MathF.Max(MinPlaceSize, max.Y - min.Y + 2 * margin));
        var centre = (min + max) * 0.5f;
        var eyeLocal = place.Transform.InverseTransformPoint(eye).Z;
        var front = eyeLocal + (CameraDistance + PlaceFrontZ) - priority * PriorityStep;
        var back = max.Z + PlaceMargin;
        var box = place.AddComponent<BoxCollider>();
        box.Center = new Vector3(centre.X, centre.Y, (front + back) * 0.5f);
        box.Size = new Vector3(size.X, size.Y, back - front);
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
        CopyLook(fitted, parent, fitted.Name.Replace("Fitted", "Ghost"), GhostMaterial, 0.985f);

    /// <summary>
    /// A dark shell a little larger than the part, hiding it until the part is placed. A flat dark
    /// silhouette shows no facets, so it is drawn at the coarse level of detail.
    /// </summary>
    public static SceneObject Shell(SceneObject fitted, Transform parent)
    {
        var shell = CopyLook(fitted, parent, fitted.Name.Replace("Fitted", "Shell"), Materials.Blueprint, 1.045f);
        DrawCoarse(shell.Transform);
        return shell;
    }

    /// <summary>
    /// Draws every renderer under <paramref name="t"/> at its coarse level of detail: tray cards and
    /// shells, small or dark where nobody studies the part's facets.
    /// </summary>
    public static void DrawCoarse(Transform t)
    {
        var r = t.Object.GetComponent<MeshRenderer>();
        if (r != null)
            r.Detail = DetailLevel.Coarse;
        for (var i = 0; i < t.ChildCount; i++)
            DrawCoarse(t.GetChild(i));
    }

    /// <summary>
    /// A caption on a shell, named like it with "Caption": a card with the part's name left of the
    /// joint at height <paramref name="y"/>, on a leader from the part's left side (from the head,
    /// for the bolt). It goes with the shell when the part is placed.
    /// </summary>
    public static PartLabel ShellCaption(SceneObject shell, string caption, float y, bool head = false)
    {
        var b = Stage.WorldBounds(shell);
        var from = new Vector3(b.Min.X + 0.15f, head ? b.Max.Y - 0.55f : b.Center.Y, b.Center.Z);
        var to = new Vector3(CaptionX, y, b.Center.Z);
        var label = new SceneObject(shell.Name.Replace("Shell", "Caption"), shell.Transform);
        label.Transform.Position = from;
        var name = label.AddComponent<PartLabel>();
        name.Text = caption;
        name.Direction = Vector3.Normalize(to - from);
        name.LeaderLength = Vector3.Distance(to, from);
        name.FontSize = 24f;
        return name;
    }

    /// <summary>The slab behind the loose parts, from <paramref name="left"/> to <paramref name="right"/>, <see cref="TrayTop"/> to <see cref="TrayBottom"/>.</summary>
    public static void Tray(float left, float right)
    {
        var tray = new SceneObject("Tray");
        tray.Transform.Position = new Vector3((left + right) * 0.5f, (TrayTop + TrayBottom) * 0.5f, TrayZ + 2.6f);
        tray.Add(new MeshRenderer(Geometry.Box(new Vector3(right - left, TrayTop - TrayBottom, 0.4f)), TrayMaterial));
    }

    /// <summary>
    /// A card in the tray with a loose part standing in front of it: the part carries the tag
    /// "Valve" and its pick name, upright as in the joint. The card is returned; the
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
        part.Transform.Rotation = TrayTilt;
        DrawCoarse(part.Transform);
        // Centre what the part draws on the card as the camera sees it (the part stands nearer than
        // the card), a little above the caption.
        var b = Stage.WorldBounds(part);
        var eye = new Vector3(0f, 0f, -CameraDistance);
        var cardCentre = new Vector3(at.X, at.Y + 0.2f, card.Transform.Position.Z);
        var want = eye + (cardCentre - eye) * ((TrayZ - eye.Z) / (cardCentre.Z - eye.Z));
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
