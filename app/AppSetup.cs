using RarUvud.App.Models;
using RarUvud.App.Scenes;
using RarUvud.App.Scenes.Kit;
using RarUvud.Engine;

namespace RarUvud.App;

/// <summary>Everything the app brings to a world, in one place: its scenes, its sounds and its model pictures.</summary>
public static class AppSetup
{
    /// <summary>Call once, before the first scene loads.</summary>
    public static void Register(World world)
    {
        // The models' meshes are built once and shared; building them while the window opens
        // takes them off the first frame's path.
        Task.Run(() =>
        {
            _ = FillingValve.Picture();
            _ = BoltJoint.Picture();
        });
        SceneModels.RegisterPictures(world);
        Catalogue.Register(world);
    }
}
