using System.Numerics;
using RarUvud.Engine;

namespace RarUvud.App.Tests.Models;

/// <summary>A headless world with one empty scene to build models into, and measures taken from their meshes.</summary>
public sealed class ModelWorld : HeadlessWorld
{
    public ModelWorld()
        : base("models")
    {
        World.Catalogue.Register("Models", _ => { });
        World.LoadNow("Models");
    }

    /// <summary>Every vertex a part's renderers draw (its own and its children's), in world space.</summary>
    public static IEnumerable<Vector3> WorldVertices(SceneObject part)
    {
        foreach (var renderer in Renderers(part))
        {
            var toWorld = renderer.Transform.LocalToWorldMatrix;
            foreach (var mesh in renderer.Meshes)
            {
                foreach (var p in mesh.Positions)
                {
                    yield return Vector3.Transform(p, toWorld);
                }
            }
        }
    }

    public static IEnumerable<MeshRenderer> Renderers(SceneObject part)
    {
        var own = part.GetComponent<MeshRenderer>();
        if (own != null)
        {
            yield return own;
        }

        foreach (var child in part.Transform.Children)
        {
            foreach (var r in Renderers(child.Object))
            {
                yield return r;
            }
        }
    }

    public static Bounds WorldBounds(SceneObject part) => Bounds.FromPoints(WorldVertices(part).ToArray());

    /// <summary>Distance from the vertical axis through x = z = 0.</summary>
    public static float Radius(Vector3 p) => MathF.Sqrt((p.X * p.X) + (p.Z * p.Z));
}
