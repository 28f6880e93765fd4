using System.Numerics;
using CityDrive.Content.City;
using CityDrive.Content.Features.Traffic;
using CityDrive.Engine.Core;
using CityDrive.Platform.Traffic;

namespace CityDrive.Game.Tests.Traffic;

public class LaneGraphTests
{
    private static Vector2 Ground(Vector3 p) => new(p.X, p.Z);

    [Fact]
    public void EveryLaneOfTheCityLeadsOnIsReachedFromAnotherAndKeepsToTheRoad()
    {
        var city = CityLayout.Create();
        TrafficNetwork net = null!;
        TestScenes.Host(new Dictionary<int, Action<Scene>>
        {
            [0] = s => net = CityTraffic.BuildNetwork(city, JunctionSignals.Build(s, city).Sets, () => 0.0),
        }, 0);
        var lanes = net.Lanes;
        var fed = new HashSet<int>(lanes.SelectMany(l => l.Next));

        // Where a lane lies, for the messages: its street and the junction it reaches.
        string Name(Lane l)
        {
            if (l.IsConnector)
            {
                var at = city.Junctions.MinBy(j => Vector2.Distance(j.Position, Ground(l.Point(0.5f))))!;
                return $"{l.Turn} connector {l.Id} at junction {at.Id} ({at.Kind})";
            }
            var street = city.Streets.MinBy(s => s.DistanceTo(Ground(l.Point(0.5f))))!;
            bool forward = Vector2.Dot(Ground(l.P2 - l.P0), street.Direction) > 0f;
            var to = city.Junctions[forward ? street.ToJunction : street.FromJunction];
            return $"lane {l.Id} of street {street.Id} ({street.Class}) arriving at junction {to.Id} ({to.Kind})";
        }

        // Cars are placed on every lane and follow every connector: each of them has a way on, and every lane is
        // reached from another, so no stretch of road is fed only by cars placed on it.
        var faults = lanes.Where(l => l.Next.Count == 0).Select(l => $"{Name(l)} leads nowhere")
            .Concat(lanes.Where(l => !fed.Contains(l.Id)).Select(l => $"{Name(l)} is reached from no other")).ToList();
        // The lanes keep a car's half width on the asphalt, round the bends too (the connectors cut the kerbs'
        // rounded corners, which the streets alone do not cover).
        faults.AddRange(lanes.Where(l => !l.IsConnector && Enumerable.Range(0, 13).Any(i => !city.IsOnRoad(Ground(l.Point(i / 12f)), 1f))).Select(l => $"{Name(l)} runs off the road"));
        Assert.True(lanes.Count(l => l.IsConnector) > 500, $"only {lanes.Count} lanes and connectors");
        Assert.True(faults.Count == 0, $"{faults.Count} faults in the lane graph:\n{string.Join("\n", faults)}");
    }
}
