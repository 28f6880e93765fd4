using System.Numerics;
using CityDrive.Engine.Physics;

namespace CityDrive.Game.Vehicle;

/// <summary>
/// Runs the crash path once as the scene starts, on a hidden copy of the car far below the city: it falls onto a
/// block, so the physics library meets a hull against a box for the first time (its narrow phase and contact set-up
/// compiled, its pools grown) and the copy's <see cref="CarDamage"/> makes its first dent, refreshing its meshes and
/// hull. The player's first real crash then finds all of that done, instead of stalling the frame the hit is felt
/// in. The copy and the block are destroyed after the dent, or after <see cref="MaxSteps"/> steps without one.
/// </summary>
public sealed class CrashWarmUp : Behaviour
{
    /// <summary>Speed the copy falls onto the block at, m/s: well over the damage's least denting speed.</summary>
    public const float FallSpeed = 12f;

    public Rigidbody? Body;

    public CarDamage? Damage;

    /// <summary>The block the copy falls onto, destroyed with it.</summary>
    public GameObject? Block;

    public int MaxSteps = 30;

    private int steps;
    private bool done;

    /// <summary>Whether the copy has dented (or given up) and is gone.</summary>
    public bool Finished { get; private set; }

    protected override void OnStart()
    {
        if (Body is not null)
            Body.Velocity = new Vector3(0f, -FallSpeed, 0f);
    }

    protected override void OnPhysicsStep()
    {
        steps++;
        done |= Damage is { DentCount: > 0 } || steps >= MaxSteps;
    }

    protected override void OnFrame()
    {
        if (!done || Finished)
            return;
        Finished = true;
        Runtime.Log.Info(Damage is { DentCount: > 0 }
            ? $"Loading: warmed the crash path (a contact and a dent on a hidden copy) in {steps} physics steps."
            : $"Loading: the hidden copy made no dent in {steps} physics steps; the first crash may stall.");
        GameObject.Destroy(Block);
        GameObject.Destroy(GameObject);
    }
}
