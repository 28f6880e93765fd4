using System.Text;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Rendering;
using CityDrive.Game.Traffic;

namespace CityDrive.Game.Tests.Traffic;

/// <summary>Small signal heads for controller tests, and a recorder of what their lamps show frame by frame.</summary>
internal static class SignalRig
{
    public static readonly Texture Glow = new(1, 1);

    public static MeshRenderer Lamp(GameObject head, string name)
    {
        var go = head.Scene.CreateObject(name, head);
        return go.AddComponent(new MeshRenderer
        {
            Mesh = new Mesh(name),
            SharedMaterials = [new Material("Housing", Color.Black), new Material("Glass", Color.White) { EmissionColor = Color.White }],
        });
    }

    public static ViewCarSemaphore Car(Scene scene, string name = "Car Head")
    {
        var go = scene.CreateObject(name);
        return go.AddComponent(new ViewCarSemaphore
        {
            mshR = Lamp(go, "Red"),
            mshY = Lamp(go, "Yellow"),
            mshG = Lamp(go, "Green"),
            mshA = Lamp(go, "Arrow"),
            redG = Glow,
            yellowG = Glow,
            greenG = Glow,
            arrowG = Glow,
        });
    }

    public static ViewPeopleSemaphore People(Scene scene, string name = "People Head")
    {
        var go = scene.CreateObject(name);
        return go.AddComponent(new ViewPeopleSemaphore { mshR = Lamp(go, "Red"), mshG = Lamp(go, "Green"), redG = Glow, greenG = Glow });
    }

    public static bool Lit(MeshRenderer? r) => r!.Materials[1].IsKeywordEnabled(Material.EmissionKeyword);

    /// <summary>"RYGA" for a car head, "RG" for a pedestrian head, with '-' for a dark lamp.</summary>
    public static string Show(TLGraphicsControl head)
    {
        var sb = new StringBuilder();
        sb.Append(Lit(head.mshR) ? 'R' : '-');
        if (head is ViewCarSemaphore car)
            sb.Append(Lit(car.mshY) ? 'Y' : '-');
        sb.Append(Lit(head.mshG) ? 'G' : '-');
        if (head is ViewCarSemaphore c2)
            sb.Append(Lit(c2.mshA) ? 'A' : '-');
        return sb.ToString();
    }

    /// <summary>Steps frames of <paramref name="delta"/> and folds what the heads show into runs of (picture, seconds).</summary>
    public static List<(string Show, float Seconds)> Record(HeadlessHost host, float seconds, float delta, params TLGraphicsControl[] heads)
    {
        var runs = new List<(string, float)>();
        int frames = (int)MathF.Round(seconds / delta);
        for (int i = 0; i < frames; i++)
        {
            host.Step(1, delta);
            string s = string.Join("|", heads.Select(Show));
            if (runs.Count > 0 && runs[^1].Item1 == s)
                runs[^1] = (s, runs[^1].Item2 + delta);
            else
                runs.Add((s, delta));
        }
        return runs;
    }

    /// <summary>
    /// What a flicker shows after its steady time with a frame of 0.02 s and a rate of 0.45 s (23 frames a state): the
    /// lamp stays lit for two more states, then goes dark and lit in turns, and ends dark for one frame.
    /// </summary>
    public static IEnumerable<(string, float)> Flicker(string lit, string dark, float steady, int count, bool endsDark = true)
    {
        const float state = 0.46f;
        yield return (lit, steady + (2 * state));
        for (int k = 1; k < count; k++)
        {
            yield return (dark, state);
            yield return (lit, state);
        }
        if (endsDark)
            yield return (dark, 0.02f);
    }

    /// <summary>Checks the recorded runs against the expected ones, each within a frame, for as many as were expected.</summary>
    public static void Expect(List<(string Show, float Seconds)> runs, IEnumerable<(string Show, float Seconds)> expected)
    {
        var want = expected.ToList();
        Assert.True(runs.Count >= want.Count, $"only {runs.Count} runs: {string.Join(", ", runs)}");
        for (int i = 0; i < want.Count; i++)
        {
            Assert.True(runs[i].Show == want[i].Show, $"run {i}: {runs[i]} but {want[i]} expected; all: {string.Join(", ", runs.Take(want.Count + 1))}");
            Assert.True(MathF.Abs(runs[i].Seconds - want[i].Seconds) <= 0.021f, $"run {i} ({runs[i].Show}) lasted {runs[i].Seconds:F3} s, not {want[i].Seconds:F3}");
        }
    }
}
