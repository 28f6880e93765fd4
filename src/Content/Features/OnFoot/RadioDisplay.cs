/*
 * Polls the radio and the live stream every frame and derives both popup labels from them, the
 * stream taking precedence over the tracks.
 */
using CityDrive.Content.Audio;
using CityDrive.Platform.Radio;

namespace CityDrive.Content.Features.OnFoot;

/// <summary>The radio popup's track name and whether a track or the station plays.</summary>
public sealed class RadioDisplay : Behaviour
{
    public RadioScript? Radio { get; set; }

    public RadioStreamPlayer? Stream { get; set; }

    public Text? Track { get; set; }

    public Text? State { get; set; }

    protected override void OnFrame()
    {
        if (Radio is null || Track is null || State is null)
            return;
        // A missing stream counts as not playing, so Stream is non-null wherever station is true.
        bool station = Stream?.IsPlaying ?? false;
        bool playing = Radio.musicSources.Any(s => s?.IsPlaying ?? false);
        // The remainder wraps the index into the names: with three names, index 4 shows name 1.
        string track = station ? Stream!.StationName : MissionSounds.TrackNames[Radio.CurrentMusicIndex % MissionSounds.TrackNames.Length];
        string st = station ? "LIVE" : playing ? $"TRACK {Radio.CurrentMusicIndex + 1}/{Radio.musicSources.Length}" : "OFF";
        // Assigned only when the text differs, not every frame.
        if (Track.Value != track)
            Track.Value = track;
        if (State.Value != st)
            State.Value = st;
    }
}
