namespace RarUvud.Engine;

/// <summary>
/// Tells the user that a picture meant for sharing could not be written, so no share followed.
/// The share bridge on the desktop implements it beside <see cref="IShareSheet"/> (a toast in the window).
/// </summary>
public interface IShareNotices
{
    void CannotWrite(string path, string reason);
}
