using System.Diagnostics;
using CityDrive.Desktop.Hosting;

namespace CityDrive.Desktop.Tests.Hosting;

/// <summary>
/// A slider dragged across changes the settings every frame: the file is written off the game thread, a few times a
/// second at most, and the last change is on disk when the game ends.
/// </summary>
public class SettingsWriterTests
{
    [Fact]
    public void EveryFrameOfADragWritesAFewTimesASecondOffTheGameThreadAndTheLastAtTheEnd()
    {
        int gameThread = Environment.CurrentManagedThreadId;
        var written = new List<(string Value, int Thread)>();
        var writer = new SettingsWriter(values =>
        {
            Thread.Sleep(20); // a large file on a slow disk
            lock (written)
                written.Add((values["audio.master"], Environment.CurrentManagedThreadId));
            return true;
        }, TimeSpan.FromMilliseconds(100));

        var dragging = Stopwatch.StartNew();
        for (int frame = 0; frame <= 300; frame++)
        {
            writer.Post(new Dictionary<string, string> { ["audio.master"] = $"{frame / 300.0:0.00}" });
            Thread.Sleep(2);
        }
        double seconds = dragging.Elapsed.TotalSeconds;
        List<(string Value, int Thread)> duringTheDrag;
        lock (written)
            duringTheDrag = [.. written];
        writer.Dispose();

        Assert.NotEmpty(duringTheDrag);
        Assert.All(duringTheDrag, w => Assert.NotEqual(gameThread, w.Thread));
        // One write per interval at most, whatever the machine's pace: 301 changes made far fewer writes.
        Assert.True(written.Count <= (seconds / 0.1) + 2, $"{written.Count} writes in {seconds:0.00} s");
        Assert.Equal("1.00", written[^1].Value);
        Assert.Equal(written.Count, writer.Writes);
    }

    [Fact]
    public void AChangeJustBeforeTheEndIsWrittenAtTheEnd()
    {
        var written = new List<string>();
        var writer = new SettingsWriter(values =>
        {
            lock (written)
                written.Add(values["camera.view"]);
            return true;
        }, TimeSpan.FromSeconds(30));
        writer.Post(new Dictionary<string, string> { ["camera.view"] = "Hood" });
        while (writer.Writes == 0)
            Thread.Sleep(5);
        writer.Post(new Dictionary<string, string> { ["camera.view"] = "Orbit" }); // waits out the long interval...
        writer.Dispose(); // ...until the end, which writes it
        Assert.Equal(["Hood", "Orbit"], written);
    }
}
