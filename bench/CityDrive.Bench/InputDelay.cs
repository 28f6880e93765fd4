using System.Globalization;
using CityDrive.Content;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Input;
using CityDrive.Game.GameFlow;
using CityDrive.Platform.Vehicle;

namespace CityDrive.Bench;

/// <summary>
/// <c>--input-delay</c>: how late the car answers the gas. The real driving scene headless, through the runtime's own
/// frame as the window runs it: the gas key goes down before a frame (as the window fills the input before the frame),
/// and the bench counts the frames and the physics steps until the first step in which the engine pushes at the
/// wheels (<see cref="VehicleController.DriveForce"/>). Frame 0 is the frame the key went down in. Each frame rate is
/// tried at 20 presses, each after a different pause, so the presses meet the physics steps at every phase.
/// </summary>
internal static class InputDelay
{
    public static void Run()
    {
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine("frame rate | frames to the first push (min / max) | physics steps run without the push (min / max)");
        foreach (float fps in new[] { 30f, 50f, 60f, 144f })
        {
            var host = new HeadlessHost(GameScenes.CreateCatalog());
            host.Store.SetInt(PlayerKeys.ModeControl, 0);
            host.LoadScene(SceneIndices.City);
            float dt = 1f / fps;
            host.Step((int)(2f * fps), dt);
            var car = host.Runtime.Scene!.Find("Player Car")!.GetComponent<VehicleController>()!;
            int minFrames = int.MaxValue, maxFrames = 0;
            long minSteps = long.MaxValue, maxSteps = 0;
            for (int trial = 0; trial < 20; trial++)
            {
                host.Input.SetKey(Key.W, false);
                // Let go until the engine rests, then a pause of a few frames more so the next press meets another phase.
                host.StepUntil(() => car.DriveForce == 0f, 600, dt);
                host.Step(1 + (trial % 7), dt);
                host.Input.SetKey(Key.W, true);
                int frame = 0;
                long stepsWithout = 0;
                for (; frame < 30; frame++)
                {
                    long before = host.Runtime.Time.PhysicsStepCount;
                    host.Step(1, dt);
                    if (car.DriveForce > 0f)
                        break;
                    // Every step of a frame that ended without the push ran without it. (A frame that pushed pushed in
                    // its first step: the input does not change inside a frame.)
                    stepsWithout += host.Runtime.Time.PhysicsStepCount - before;
                }
                minFrames = Math.Min(minFrames, frame);
                maxFrames = Math.Max(maxFrames, frame);
                minSteps = Math.Min(minSteps, stepsWithout);
                maxSteps = Math.Max(maxSteps, stepsWithout);
                host.Input.SetKey(Key.W, false);
            }
            Console.WriteLine(string.Create(c, $"{fps,10:0} | {minFrames} / {maxFrames} | {minSteps} / {maxSteps}"));
        }
    }
}
