using System.Diagnostics;
using Warhold.Music;
using Warhold.Persistence;
using Warhold.Platform;
using Warhold.Platform.Raylib;
using Warhold.Platform.Storage;
using Warhold.Shared;

namespace Warhold.Desktop.Commands;

/// <summary>
/// The music as the game plays it: the music player on the real sound device, its tracks made in the background,
/// then the battle's changes of track (fight after a third of the time, fight end after two thirds), each
/// reported with the playback positions the cross-fade joins. Runs over a fresh data folder of its own, with
/// music and sound switched on, so it never touches the player's saves.
/// </summary>
internal static class MusicPlayback
{
    public static int Run(double seconds)
    {
        string folder = Path.Combine(Path.GetTempPath(), "warhold-music-play-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = new HeadlessHost();
            using DeviceStorage storage = DeviceStorage.Install(host.Runtime, folder);
            Prefs_Settings.SaveMusicSetUp(1);
            Prefs_Settings.SaveSoundSetUp(1);
            using IDisposable audio = RaylibAudio.Install(host.Runtime, host.Runtime.Log);
            AudioDevice device = AudioDevice.Of(host.Runtime);
            Console.WriteLine($"audio device: {device.Backend.Name} ({(device.Backend.IsAudible ? "audible" : "silent")})");
            Scene scene = host.CreateScene("MainScene");
            scene.CreateEntity("ears").AddComponent<AudioListener>();
            Audio_Manager player = Audio_Manager.Create(scene);
            MusicLibrary library = MusicLibrary.For(host.Runtime);
            if (library.Making == null)
            {
                Console.WriteLine("No sound reaches a device: the music is not made.");
                return 0;
            }

            var clock = Stopwatch.StartNew();
            long frame = 0;
            double readyAt = -1;
            int changes = 0;
            while (true)
            {
                host.Step();
                frame++;
                double now = clock.Elapsed.TotalSeconds;
                if (readyAt < 0 && library.IsReady)
                {
                    readyAt = now;
                    Console.WriteLine($"music ready after {readyAt:0.00} s");
                }
                if (readyAt < 0 && library.Making.IsCompleted)
                {
                    Console.Error.WriteLine("The music could not be made (see the log above).");
                    return 1;
                }
                if (readyAt < 0 && now > 120)
                {
                    Console.Error.WriteLine("The music was not ready after 120 s.");
                    return 1;
                }
                if (readyAt >= 0)
                {
                    double played = now - readyAt;
                    if (changes == 0 && played >= seconds / 3) Change(player, BackgroundMusic.FIGHT, ref changes);
                    if (changes == 1 && played >= seconds * 2 / 3) Change(player, BackgroundMusic.FIGHT_END, ref changes);
                    if (played >= seconds) break;
                }
                // Logic at its frame rate, as the window runs it.
                double ahead = frame * host.Runtime.FrameDelta - clock.Elapsed.TotalSeconds;
                if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
            Console.WriteLine($"mixed {device.Mixer.FramesProcessed} output frames ({device.Mixer.FramesProcessed / (double)device.Backend.SampleRate:0.00} s)");
            return 0;
        }
        finally
        {
            try
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // A temporary folder left behind is the system's to clear.
            }
        }
    }

    private static void Change(Audio_Manager player, BackgroundMusic to, ref int changes)
    {
        AudioSource from = Source(player, player.lastType), next = Source(player, to);
        player.SwitchBackgroundMusic(to);
        Console.WriteLine($"{to}: from {from.Clip?.Name} at {from.Time:0.000} s to {next.Clip?.Name} at {next.Time:0.000} s");
        changes++;
    }

    private static AudioSource Source(Audio_Manager player, BackgroundMusic music) => music switch
    {
        BackgroundMusic.FIGHT => player.BackGroundMusicFight_Audio!,
        BackgroundMusic.FIGHT_END => player.BackGroundMusicFightEnd_Audio!,
        _ => player.BackGroundMusicMenu_Audio!,
    };
}
