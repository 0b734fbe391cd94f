using System.Text.Json;
using RarUvud.Engine;

namespace RarUvud.Vision;

/// <summary>
/// A camera's measured intrinsics and lens distortion, for images of <see cref="ImageWidth"/> x
/// <see cref="ImageHeight"/>; kept as calibration.json in the config folder.
/// </summary>
public sealed record CameraCalibration(double Fx, double Fy, double Cx, double Cy, int ImageWidth, int ImageHeight, double[] Distortion, double ReprojectionError)
{
    public const string FileName = "calibration.json";

    // A calibration is a few hundred bytes; a file far bigger is not one and is not read into memory.
    const long MaxFileBytes = 1024 * 1024;

    static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    public static string DefaultPath => Path.Combine(AppFolders.ConfigDir, FileName);

    /// <summary>
    /// The intrinsics for images of <paramref name="width"/> x <paramref name="height"/>: scaled
    /// from the calibrated size (a camera that gives a smaller or larger picture of the same view).
    /// </summary>
    public CameraIntrinsics For(int width, int height)
    {
        var sx = (double)width / ImageWidth;
        var sy = (double)height / ImageHeight;
        return new CameraIntrinsics((float)(Fx * sx), (float)(Fy * sy), (float)(((Cx + 0.5) * sx) - 0.5), (float)(((Cy + 0.5) * sy) - 0.5), width, height);
    }

    /// <summary>
    /// The file's calibration, or null with the reason when it is missing, unreadable or makes no sense;
    /// a pipe, a device or a file far too big in its place is set aside (see <see cref="BoundedFile"/>).
    /// </summary>
    public static CameraCalibration? Load(string path, out string? error)
    {
        error = null;
        try
        {
            if (!File.Exists(path))
            {
                error = $"no calibration file at \"{path}\"";
                return null;
            }
            var c = JsonSerializer.Deserialize<CameraCalibration>(BoundedFile.ReadAllText(path, MaxFileBytes));
            if (c == null || !(c.Fx > 0 && c.Fy > 0 && double.IsFinite(c.Cx) && double.IsFinite(c.Cy)) || c.ImageWidth <= 0 || c.ImageHeight <= 0
                || c.Distortion == null || c.Distortion.Length is not (0 or 4 or 5 or 8 or 12 or 14) || !c.Distortion.All(double.IsFinite))
            {
                error = $"the calibration file \"{path}\" holds no usable calibration";
                return null;
            }
            return c;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            error = $"the calibration file \"{path}\" cannot be read: {e.Message}";
            return null;
        }
    }

    /// <summary>Writes the file (through a temporary one, so a failed write leaves the old calibration); false with the reason.</summary>
    public bool Save(string path, out string? error)
    {
        error = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(this, Json));
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"the calibration could not be saved to \"{path}\": {e.Message}";
            return false;
        }
    }
}
