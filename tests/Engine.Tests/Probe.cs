/*
 * Counts the engine callbacks a component receives and logs the creation, start, update and
 * destruction calls in order; physics steps and drags are only counted.
 */
namespace RarUvud.Engine.Tests;

/// <summary>Records every engine step it receives, in order.</summary>
public sealed class Probe : Component
{
    public readonly List<string> Calls = new();
    public int Updates;
    public int Starts;
    public int Creates;
    public int Drags;
    public int Physics;

    protected override void Created()
    {
        Creates++;
        Calls.Add("created");
    }

    protected override void Start()
    {
        Starts++;
        Calls.Add("start");
    }

    protected override void Update()
    {
        Updates++;
        // Only the first three updates are logged, so five frames give Updates 5 but three
        // "update" entries.
        if (Updates <= 3)
            Calls.Add("update");
    }

    protected override void PhysicsStep() => Physics++;

    protected override void OnPointerDrag() => Drags++;

    protected override void Destroyed() => Calls.Add("destroyed");
}
