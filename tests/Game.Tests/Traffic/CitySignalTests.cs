/*
 * Checks the traffic signals that JunctionSignals builds over the whole city layout. One test
 * collects where the signal poles stand and asks the layout whether any of them is on a road. The
 * other steps the built scene through a full cycle, follows the heads' events and fails on any
 * pair of lights that may not go together. Both tests share one layout, created on first use, but
 * each hosts its own scene.
 */
using System.Numerics;
using CityDrive.Content.City;
using CityDrive.Content.Features.Traffic;
using CityDrive.Engine.Core;
using CityDrive.Game.Traffic;

namespace CityDrive.Game.Tests.Traffic;

public class CitySignalTests
{
    private static readonly Lazy<CityLayout> layout = new(() => CityLayout.Create());

    [Fact]
    public void EverySignalPoleStandsClearOfTheAsphalt()
    {
        var poles = new List<Vector3>();
        TestScenes.Host(new Dictionary<int, Action<Scene>>
        {
            [0] = s =>
            {
                JunctionSignals.Build(s, layout.Value);
                poles.AddRange(s.AllObjects.Where(o => o.Name == "Signal Pole").Select(o => o.Transform.Position));
            },
        }, 0);

        Assert.NotEmpty(poles);
        // A pole on another street's asphalt (a diagonal avenue crossing the grid) stops a car dead in its lane.
        Assert.All(poles, p => Assert.False(layout.Value.IsOnRoad(new Vector2(p.X, p.Z), 0.1f), $"a signal pole stands on the road at {p}"));
    }

    [Fact]
    public void NoJunctionOfTheCityEverShowsConflictingGreensOverAFullCycle()
    {
        List<JunctionSignalSet> sets = null!;
        var host = TestScenes.Host(new Dictionary<int, Action<Scene>> { [0] = s => sets = JunctionSignals.Build(s, layout.Value).Sets }, 0);

        Assert.Equal(layout.Value.Junctions.Count(j => j.IsSignalled), sets.Count);
        // Each plan has to occur somewhere in the city, or the sweep below would pass without
        // having looked at that plan.
        foreach (var plan in Enum.GetValues<SignalPlan>())
            Assert.Contains(sets, s => s.Plan == plan);
        foreach (var s in sets)
        {
            Assert.InRange(s.Timings.Yellow, 3f, 3.5f);
            Assert.InRange(s.Timings.Red, 1f, 2f);
            Assert.InRange(s.Timings.Green, 15f, 30f);
            Assert.True(s.Timings.People >= 7f);
        }

        // What the movers see: the heads' events.
        var carGo = new Dictionary<ViewCarSemaphore, (bool Green, bool Arrow)>();
        var pedGo = new Dictionary<ViewPeopleSemaphore, bool>();
        foreach (var s in sets)
        {
            foreach (var h in s.CarHeads.OfType<ViewCarSemaphore>())
            {
                // The handlers are attached before the first step below, so that each later change
                // reaches these tables. A head counts as dark until its first event.
                carGo[h] = default;
                h.OnCarGreenChanged += b => carGo[h] = carGo[h] with { Green = b };
                h.OnArrowChanged += b => carGo[h] = carGo[h] with { Arrow = b };
            }
            foreach (var h in s.PeopleHeads.SelectMany(p => p))
            {
                pedGo[h] = false;
                h.OnPeopleGreenChanged += b => pedGo[h] = b;
            }
        }
        var served = new HashSet<ViewCarSemaphore>();
        float longest = sets.Max(s => Cycle(s));
        const float delta = 0.05f;
        for (float t = 0f; t < longest + 5f; t += delta)
        {
            host.Step(1, delta);
            foreach (var s in sets)
            {
                var aps = s.Junction.Approaches;
                for (int i = 0; i < aps.Count; i++)
                {
                    // Approaches, CarHeads and PeopleHeads share one index per arm. A null entry
                    // is an arm without a car head, so there is nothing to check from it.
                    if (s.CarHeads[i] is not { } hi)
                        continue;
                    var gi = carGo[hi];
                    if (!(gi.Green || gi.Arrow))
                        continue;
                    served.Add(hi);
                    int across = Opposite(aps, i);
                    for (int k = 0; k < aps.Count; k++)
                    {
                        // Two arms may go together only if each is the other's opposite. With
                        // inward directions (1,0), (-1,0) and (0,1), arm 2 gets arm 0 as its
                        // opposite, but arm 0 gets arm 1, so arms 2 and 0 count as crossing.
                        if (k != i && s.CarHeads[k] is { } hk && (carGo[hk].Green || carGo[hk].Arrow))
                            Assert.True(k == across && Opposite(aps, k) == i, $"junction {s.Junction.Id} ({s.Plan}) at {t:F2} s: crossing arms {i} and {k} both go");
                        bool walks = s.PeopleHeads[k].Any(p => pedGo[p]);
                        // An arrow excludes people on every arm, while a plain green excludes them
                        // only on its own arm and the one opposite. Walking over a side arm during
                        // a plain green is allowed.
                        if (walks && gi.Arrow)
                            Assert.Fail($"junction {s.Junction.Id} ({s.Plan}) at {t:F2} s: arrow of arm {i} while people walk over arm {k}");
                        if (walks && gi.Green && (k == i || k == across))
                            Assert.Fail($"junction {s.Junction.Id} ({s.Plan}) at {t:F2} s: green of arm {i} while people walk over arm {k}");
                    }
                }
            }
        }
        // Every way got its turn: each head that may ever go did go.
        foreach (var s in sets)
        {
            for (int i = 0; i < s.CarHeads.Length; i++)
            {
                if (s.CarHeads[i] is { } h)
                    Assert.True(served.Contains(h), $"junction {s.Junction.Id} ({s.Plan}) arm {i} never went");
            }
        }
    }

    /// <summary>The arm that traffic going straight on from arm <paramref name="i"/> leaves by: the one most nearly opposite.</summary>
    private static int Opposite(IReadOnlyList<Approach> aps, int i)
    {
        // The smallest dot product wins and a tie keeps the lower index. With a single arm the
        // result stays -1, which matches no arm.
        int best = -1;
        for (int k = 0; k < aps.Count; k++)
        {
            if (k != i && (best < 0 || Vector2.Dot(aps[i].Inward, aps[k].Inward) < Vector2.Dot(aps[i].Inward, aps[best].Inward)))
                best = k;
        }
        return best;
    }

    private static float Cycle(JunctionSignalSet s)
    {
        var t = s.Timings;
        // Flicker time is an on and an off per count: 3 counts at 0.45 s give 2.7 s, plus the 0.2
        // s added here.
        float f = (2 * t.MaxFlickCount * t.FlickRate) + 0.2f;
        float car = (2 * t.Yellow) + t.Green + f + t.Red, arrow = t.Arrow + f + t.Red, people = t.People + f + t.Red;
        // TogetherArrow has no arrow term because its arrows go with the greens. T counts one car
        // phase, since its second way goes only by arrow.
        return s.Plan switch
        {
            SignalPlan.OneWay => car + people,
            SignalPlan.TogetherArrow => (2 * car) + people,
            SignalPlan.T => car + (2 * arrow) + people,
            _ => (2 * car) + (2 * arrow) + people,
        };
    }
}
