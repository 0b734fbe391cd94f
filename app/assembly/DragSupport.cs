using System.Globalization;
using System.Numerics;
using RarUvud.App.Levels;
using RarUvud.Engine;

namespace RarUvud.App.Assembly;

/// <summary>The steps that the drag games take in exactly the same way: rays, drag depth and feedback.</summary>
internal static class DragSupport
{
    /// <summary>Casts the ray from the main camera through the pointer and returns what it hit, or none.</summary>
    public static SceneObject? ObjectUnderPointer(out RaycastHit hit, out Ray ray)
    {
        ray = Camera.Main!.ScreenPointToRay(Input.MousePosition);
        // The cast takes the direction ten times longer; the ray it makes is the same.
        if (Physics.Raycast(ray.Origin, ray.Direction * 10f, out hit))
            return hit.Object;
        return null;
    }

    /// <summary>The world point under the pointer at a depth in front of the main camera.</summary>
    public static Vector3 PointerAtDepth(float depth)
    {
        var p = Input.MousePosition;
        return Camera.Main!.ScreenToWorldPoint(new Vector3(p.X, p.Y, depth));
    }

    public static Vector3 ScreenPoint(Vector3 world) => Camera.Main!.WorldToScreenPoint(world);

    /// <summary>The correct sound at once, the well-done popup gone 0.65 s later.</summary>
    public static IEnumerator<Wait> WellDone()
    {
        var lm = LabelManager.labelManager!;
        lm.audioSource.PlayOneShot(lm.CorrectSound);
        yield return Wait.Seconds(0.65f);
        LabelManager.labelManager!.welldone.SetActive(false);
    }

    /// <summary>The wrong sound at once, the try-again popup gone 0.65 s later.</summary>
    public static IEnumerator<Wait> TryAgain()
    {
        var lm = LabelManager.labelManager!;
        lm.audioSource.PlayOneShot(lm.WrongSound);
        yield return Wait.Seconds(0.65f);
        LabelManager.labelManager!.tryagain.SetActive(false);
    }

    /// <summary>Marks the level complete and takes its pause control away.</summary>
    public static void CompleteLevel(LabelManager lm)
    {
        lm.isGameComplete = true;
        lm.pauseBtn.Enabled = false;
        lm.pauseImage.Enabled = false;
    }

    public static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The per-frame counter line, made anew only when the counter changes: the games write it every
/// frame and must not allocate for it.
/// </summary>
internal sealed class CounterLine
{
    int _value = int.MinValue;
    string _line = "";

    public string For(int counter)
    {
        if (counter != _value)
        {
            _value = counter;
            _line = " Score counter is :" + counter.ToString(CultureInfo.InvariantCulture);
        }
        return _line;
    }
}
