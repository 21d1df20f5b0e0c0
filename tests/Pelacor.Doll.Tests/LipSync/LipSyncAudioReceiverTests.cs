/*
 * Exercises the audio receiver from host request to host notification: PCM as base64 or bytes, MP3
 * by address, and lip sync simulated without sound. Most tests build a world, create a receiver in
 * it, send a request and compare the "started" and "ended" notifications and log lines the world
 * has collected. Worlds without real-time audio are stepped by hand or not at all, while playback
 * and downloads are awaited with RunRealTimeUntil. Exactly one "ended" has to close a request that
 * finishes or fails, whereas StopAudio sends none.
 */
using System.Net;
using System.Net.Sockets;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.LipSync;

public sealed class LipSyncAudioReceiverTests
{
    private const string Prefix = "[LipSyncAudioReceiver] ";

    /// <summary>
    /// Low byte first: 00 80 is -32768 and gives -1, FF 7F is 32767 and stays just under 1, 00 40
    /// is 16384 and gives 0.5. A lone byte forms no sample, so the result is empty.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x00, 0x80 }, new[] { -1.0f })]
    [InlineData(new byte[] { 0xFF, 0x7F }, new[] { 32767f / 32768f })]
    [InlineData(new byte[] { 0x01, 0x00, 0xFF, 0xFF }, new[] { 1f / 32768f, -1f / 32768f })]
    [InlineData(new byte[] { 0x00, 0x40, 0x7F }, new[] { 0.5f })] // the odd byte is ignored
    [InlineData(new byte[] { 0x12 }, new float[0])]
    public void Pcm_is_signed_16_bit_little_endian_over_32768(byte[] pcm, float[] expected) =>
        Assert.Equal(expected, LipSyncAudioReceiver.ConvertPcm(pcm));

    [Fact]
    public void Base64_pcm_becomes_a_clip_of_the_set_layout()
    {
        using var world = new LipSyncWorld(realTimeAudio: false);
        var receiver = world.CreateReceiver();

        // 48000 bytes are 24000 mono samples, one second at 24 kHz. The first log line counts
        // base64 characters instead: 48000 / 3 × 4 = 64000.
        receiver.ReceiveAudio(Convert.ToBase64String(new byte[48000]));

        var clip = receiver.currentClip!;
        Assert.Equal(("LipSyncAudio", 24000, 1, 24000, false), (clip.Name, clip.Samples, clip.Channels, clip.Frequency, clip.IsStreamed));
        Assert.Equal(1f, clip.Length);
        Assert.True(receiver.IsPlaying());
        // No frame has been stepped yet, so the start is announced within the call itself.
        Assert.Equal(["started"], world.Notifications);
        Assert.Contains(Prefix + "接收到音频数据，长度: 64000", world.Log.Messages());
        Assert.Contains(Prefix + "解码后 PCM 数据长度: 48000 字节", world.Log.Messages());
        Assert.Contains(Prefix + "开始播放音频", world.Log.Messages());
    }

    [Fact]
    public void Stereo_pcm_interleaves_by_channel()
    {
        using var world = new LipSyncWorld(realTimeAudio: false);
        var receiver = world.CreateReceiver();
        receiver.channels = 2;
        receiver.sampleRate = 16000;

        // Nine bytes hold four samples, which make two frames of two channels; the ninth byte is
        // dropped.
        receiver.ReceiveAudioBytes([0x00, 0x80, 0xFF, 0x7F, 0x00, 0x00, 0x00, 0x40, 0x01]);

        var clip = receiver.currentClip!;
        Assert.Equal((2, 2, 16000), (clip.Samples, clip.Channels, clip.Frequency));
        var data = new float[4];
        clip.GetData(data, 0);
        Assert.Equal([-1f, 32767f / 32768f, 0f, 0.5f], data);
    }

    /// <summary>
    /// The texts are matched as line beginnings, because the failure lines continue with a detail
    /// that is not fixed here.
    /// </summary>
    public static TheoryData<string, string, LogLevel> BadInputs => new()
    {
        { "empty text", Prefix + "接收到的音频数据为空", LogLevel.Warning },
        { "empty bytes", Prefix + "接收到的音频数据为空", LogLevel.Warning },
        { "empty address", Prefix + "接收到的音频 URL 为空", LogLevel.Warning },
        { "bad base64", Prefix + "处理音频数据失败: ", LogLevel.Error },
        { "no channels", Prefix + "处理音频数据失败: ", LogLevel.Error },
        { "no audio source", Prefix + "AudioSource 为空，无法播放音频", LogLevel.Error },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_is_reported_ends_the_hosts_wait_and_leaves_the_current_audio_playing(string input, string line, LogLevel level)
    {
        using var world = new LipSyncWorld(realTimeAudio: false);
        var receiver = world.CreateReceiver();
        // Something has to be playing first, so that the test can tell whether the bad request
        // disturbs it. This also accounts for the "started" expected at the end.
        receiver.ReceiveAudioBytes(new byte[4800]);
        var playing = receiver.currentClip;

        switch (input)
        {
            case "empty text": receiver.ReceiveAudio(""); break;
            case "empty bytes": receiver.ReceiveAudioBytes([]); break;
            case "empty address": receiver.ReceiveAudioUrl(""); break;
            case "bad base64": receiver.ReceiveAudio("not base64!"); break;
            case "no channels":
                receiver.channels = 0;
                receiver.ReceiveAudioBytes(new byte[100]);
                break;
            case "no audio source":
                var source = receiver.audioSource;
                // The source is missing only during this request and is put back afterwards.
                receiver.audioSource = null;
                receiver.ReceiveAudio(Convert.ToBase64String(new byte[100]));
                receiver.audioSource = source;
                break;
        }

        Assert.Contains(world.Log.Entries, e => e.Level == level && e.Message.StartsWith(line));
        if (input != "no channels") Assert.Same(playing, receiver.currentClip); // only bad PCM stops first
        // The request that cannot play still answers, as a failed download does.
        Assert.Equal(["started", "ended"], world.Notifications);
    }

    /// <summary>
    /// One byte passes the check for empty input but converts to zero samples. The current clip has
    /// been stopped by then, unlike with empty input, which leaves it playing.
    /// </summary>
    [Theory]
    [InlineData("base64")]
    [InlineData("bytes")]
    public void A_single_byte_stops_the_current_audio_then_warns(string form)
    {
        using var world = new LipSyncWorld(realTimeAudio: false);
        var receiver = world.CreateReceiver();
        receiver.ReceiveAudioBytes(new byte[4800]);
        var previous = receiver.currentClip!;

        if (form == "base64") receiver.ReceiveAudio(Convert.ToBase64String([0x7F]));
        else receiver.ReceiveAudioBytes([0x7F]);

        Assert.True(previous.IsDestroyed);
        Assert.Null(receiver.currentClip);
        Assert.False(receiver.IsPlaying());
        Assert.Equal(Prefix + "转换后的音频数据为空", world.Log.Messages(LogLevel.Warning).Last());
        // The "ended" answers the request that could not play; stopping the earlier clip adds no
        // notification of its own.
        Assert.Equal(["started", "ended"], world.Notifications);
    }

    [Fact]
    public void A_one_second_clip_reports_its_end_within_a_tenth_of_a_second_on_the_null_output()
    {
        using var world = new LipSyncWorld(realTimeAudio: true);
        var receiver = world.CreateReceiver();
        // -1 means not seen yet, so each time is taken once, in the first frame where its
        // condition holds.
        double start = -1, soundEnded = -1, reported = -1;

        receiver.ReceiveAudio(Convert.ToBase64String(new byte[48000]));
        bool done = world.RunRealTimeUntil(() => world.Notifications.Count == 2, 5, now =>
        {
            // Time counts from the first callback rather than from the request, hence the lower
            // bound of 0.98 instead of a full second.
            if (start < 0) start = now;
            if (soundEnded < 0 && !receiver.audioSource!.IsPlaying) soundEnded = now;
            if (reported < 0 && world.Notifications.Count == 2) reported = now;
        });

        Assert.True(done);
        Assert.Equal(["started", "ended"], world.Notifications);
        // The sound lasts its second plus the lead the mouth is given; the end is seen within a poll.
        Assert.InRange(soundEnded - start, 0.98, 1.0 + receiver.lipSyncScript!.mouthLeadSeconds + 0.1);
        Assert.InRange(reported - soundEnded, 0, 0.1 + 0.03); // plus one frame of this loop
        Assert.Contains(Prefix + "音频播放结束", world.Log.Messages());
    }

    /// <summary>
    /// Failed requests send "ended" without "started". StopAudio sends nothing, while StopLipSync
    /// sends "ended" even when nothing was running. Audio that replaces a simulation swallows the
    /// simulation's "ended", leaving two starts and one end.
    /// </summary>
    [Theory]
    [InlineData("pcm", new[] { "started", "ended" })]
    [InlineData("mp3 file", new[] { "started", "ended" })]
    [InlineData("failed download", new[] { "ended" })]
    [InlineData("not mp3", new[] { "ended" })]
    [InlineData("stopped pcm", new[] { "started" })]
    [InlineData("simulation", new[] { "started", "ended" })]
    [InlineData("stopped simulation", new[] { "started", "ended" })]
    [InlineData("simulation stopped by audio", new[] { "started", "started", "ended" })]
    [InlineData("stop lip sync alone", new[] { "ended" })]
    public void Notifications_come_in_order(string scenario, string[] expected)
    {
        using var world = new LipSyncWorld(realTimeAudio: true);
        var receiver = world.CreateReceiver();
        var mp3 = Path.Combine(Path.GetTempPath(), $"pelacor-{Guid.NewGuid():N}.mp3");
        // The file is written for every scenario, used or not. For "not mp3" it holds 3000 zero
        // bytes, so the read succeeds and the decoding fails.
        File.WriteAllBytes(mp3, scenario == "not mp3" ? new byte[3000] : LipSyncWorld.SilentMp3(10));
        var shortPcm = Convert.ToBase64String(new byte[9600]); // 0.2 s
        try
        {
            switch (scenario)
            {
                case "pcm": receiver.ReceiveAudio(shortPcm); break;
                // This case passes a file address and "not mp3" a plain path, so both forms of
                // local source are covered.
                case "mp3 file": receiver.ReceiveAudioUrl(new Uri(mp3).AbsoluteUri); break;
                case "not mp3": receiver.ReceiveAudioUrl(mp3); break;
                case "failed download": receiver.ReceiveAudioUrl(new Uri(mp3 + ".missing").AbsoluteUri); break;
                case "stopped pcm":
                    receiver.ReceiveAudio(shortPcm);
                    // One frame runs before the stop, so that playback is interrupted rather than
                    // cancelled at once.
                    world.Scene.Step(0.05f);
                    receiver.StopAudio();
                    break;
                case "simulation": receiver.StartLipSync("200"); break;
                case "stopped simulation":
                    receiver.StartLipSync("5000");
                    world.Scene.Step(0.05f);
                    receiver.StopLipSync("");
                    break;
                case "simulation stopped by audio":
                    receiver.StartLipSync("5000");
                    world.Scene.Step(0.05f);
                    receiver.ReceiveAudio(shortPcm);
                    break;
                case "stop lip sync alone": receiver.StopLipSync(""); break;
            }
            // Both flags are needed: during a download nothing is playing yet, and waiting on
            // IsPlaying alone would end too early.
            world.RunRealTimeUntil(() => !receiver.IsPlaying() && !receiver.isDownloading, 5);
            world.RunRealTimeUntil(() => false, 0.25); // nothing more arrives

            Assert.Equal(expected, world.Notifications);
            Assert.False(receiver.isDownloading);
        }
        finally { File.Delete(mp3); }
    }

    [Fact]
    public void Stopping_a_playback_destroys_its_clip_and_a_stalled_download_leaves_no_flag_behind()
    {
        using var world = new LipSyncWorld(realTimeAudio: true);
        var receiver = world.CreateReceiver();
        receiver.ReceiveAudio(Convert.ToBase64String(new byte[9600]));
        var clip = receiver.currentClip!;
        receiver.StopAudio();
        Assert.True(clip.IsDestroyed);
        Assert.Contains(Prefix + "停止播放", world.Log.Messages());

        // A listener that never answers: the download hangs until stopped.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free one. The system completes connections to a
        // listening socket by itself, so the client connects and then waits for a reply that never
        // comes.
        silent.Start();
        try
        {
            receiver.ReceiveAudioUrl($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/speech.mp3");
            // The download needs to be under way before it is stopped, which the next check
            // confirms.
            world.Scene.Step(0.05f);
            Assert.True(receiver.isDownloading);
            receiver.StopAudio();
            Assert.False(receiver.isDownloading);

            var mp3 = Path.Combine(Path.GetTempPath(), $"pelacor-{Guid.NewGuid():N}.mp3");
            File.WriteAllBytes(mp3, LipSyncWorld.SilentMp3(10));
            // A new download right after the stop shows that the flag was really released; a
            // leftover one would lead to the "already downloading" line ruled out below.
            receiver.ReceiveAudioUrl(mp3);
            // Three notifications are expected in total: one start from the stopped PCM, then a
            // start and an end from the MP3. The stalled download contributes none.
            Assert.True(world.RunRealTimeUntil(() => world.Notifications.Count == 3, 5));
            File.Delete(mp3);
            Assert.Equal(["started", "started", "ended"], world.Notifications);
            Assert.DoesNotContain(Prefix + "正在下载其他音频，请稍后再试", world.Log.Messages());
        }
        finally { silent.Stop(); }
    }

    /// <summary>
    /// Texts are milliseconds. Unreadable, empty and infinite ones fall back to 3 s, while a
    /// negative one is kept as it is and ends in the first frame. Each row runs at three frame
    /// rates, as the end may be late by one frame at most.
    /// </summary>
    public static TheoryData<string, float, int> SimulatedDurations()
    {
        var data = new TheoryData<string, float, int>();
        foreach (int fps in new[] { 30, 60, 144 })
        {
            data.Add("1500", 1.5f, fps);
            data.Add("3000", 3f, fps);
            data.Add("abc", 3f, fps);
            data.Add("", 3f, fps);
            data.Add("1e999", 3f, fps); // infinite: would never end
            data.Add("-20", -0.02f, fps);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(SimulatedDurations))]
    public void Simulated_lip_sync_ends_within_a_frame_of_its_duration_and_moves_the_mouth_every_frame(string text, float seconds, int fps)
    {
        using var world = new LipSyncWorld(realTimeAudio: false);
        var receiver = world.CreateReceiver();
        var (proxy, _) = world.CreateVrmFace();
        receiver.SetBlendShapeProxy(proxy);
        float frame = 1f / fps;
        // The scene clock has already advanced by an unknown amount, so the duration is measured
        // as a difference.
        double began = world.Scene.Clock.TimeAsDouble;

        receiver.StartLipSync(text);
        Assert.Equal(seconds, receiver.lipSyncDuration, 5);
        Assert.Equal("started", world.Notifications[0]);
        int frames = 0;
        // The cap of ten simulated seconds lets a simulation that never ends fail the checks below
        // instead of hanging the run.
        while (world.Notifications.Count < 2 && frames < 10 * fps)
        {
            int before = receiver.lipSyncScript!.VolumeUpdates;
            world.Scene.Step(frame);
            frames++;
            // Every frame but the last one gets its own volume.
            if (world.Notifications.Count < 2) Assert.Equal(before + 1, receiver.lipSyncScript.VolumeUpdates);
        }

        double lasted = world.Scene.Clock.TimeAsDouble - began;
        // A negative duration counts as 0 here, so -20 has to end between 0 and one frame; 1e-4
        // absorbs rounding in the summed frame times.
        Assert.InRange(lasted, Math.Max(0, seconds) - 1e-4, Math.Max(0, seconds) + frame + 1e-4);
        // One update at the start plus one for every frame except the last gives 1 + (frames - 1)
        // = frames.
        Assert.Equal(frames, receiver.lipSyncScript!.VolumeUpdates); // the start's own update plus one a frame
        Assert.Equal(["started", "ended"], world.Notifications);
        Assert.False(receiver.isPlaying);
        // Weights are not negative, so a sum of 0 means these four shapes, the ones the volume
        // path picks from, are closed.
        Assert.Equal(0f, proxy.GetValue(VrmBlendShapePreset.A) + proxy.GetValue(VrmBlendShapePreset.O) + proxy.GetValue(VrmBlendShapePreset.I) + proxy.GetValue(VrmBlendShapePreset.U));
        Assert.Contains(Prefix + "开始口型同步，时长: " + text + "ms", world.Log.Messages());
    }

    /// <summary>
    /// Run at several frame rates, because a mouth closing on alternate frames would be open in
    /// only about half of them, well below the 0.8 demanded.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_simulated_mouth_stays_open_between_frames_rather_than_closing_every_other_one(int fps)
    {
        using var world = new LipSyncWorld(realTimeAudio: false);
        var receiver = world.CreateReceiver();
        var (proxy, _) = world.CreateVrmFace();
        receiver.SetBlendShapeProxy(proxy);
        receiver.StartLipSync("3000");
        int frames = 0, open = 0;
        while (world.Notifications.Count < 2)
        {
            world.Scene.Step(1f / fps);
            // The frame that ends the simulation also closes the mouth, so it is left out of the
            // count.
            if (world.Notifications.Count == 2) break;
            frames++;
            float mouth = proxy.GetValue(VrmBlendShapePreset.A) + proxy.GetValue(VrmBlendShapePreset.O) + proxy.GetValue(VrmBlendShapePreset.I) + proxy.GetValue(VrmBlendShapePreset.U);
            if (mouth > 0f) open++;
        }
        // The volume swings between about 0 and 1; only its quietest moments close the mouth.
        Assert.True(open >= 0.8 * frames, $"open in {open} of {frames} frames");
    }

    [Fact]
    public void A_vrm_mouth_moves_while_speech_plays_and_closes_after_it()
    {
        // The analyser is prepared at the output's rate before anything plays.
        Pelacor.LipSync.Analysis.VisemeAnalyzer.Prepare(NullAudioOutput.DefaultSampleRate);
        using var world = new LipSyncWorld(realTimeAudio: true);
        var receiver = world.CreateReceiver();
        var (proxy, face) = world.CreateVrmFace();
        receiver.SetBlendShapeProxy(proxy);
        // At 24 kHz this is 0.1 s of silence, 0.6 s of vowel and 0.1 s of silence.
        var speech = LipSyncWorld.Concat(new float[2400], LipSyncWorld.VowelA(24000, 0.6f), new float[2400]);

        receiver.ReceiveAudio(Convert.ToBase64String(LipSyncWorld.Pcm(speech)));
        float peakWhilePlaying = 0;
        Assert.True(world.RunRealTimeUntil(() => world.Notifications.Count == 2, 5, _ =>
        {
            // Only frames with sound count, so a mouth that opened after the speech would not
            // pass.
            if (receiver.audioSource!.IsPlaying) peakWhilePlaying = Math.Max(peakWhilePlaying, face["MTH_A"]);
        }));
        // Runs on for 0.3 s after the end notification, since smoothing needs some frames to bring
        // the mouth back to exactly 0.
        world.RunRealTimeUntil(() => false, 0.3);

        Assert.True(peakWhilePlaying > 50f, $"A peaked at {peakWhilePlaying}");
        Assert.Equal([0f, 0f, 0f, 0f, 0f], face.Weights);
    }

    [Fact]
    public void Initialisation_builds_the_source_the_driver_on_it_and_the_analysis_manager_once()
    {
        using var world = new LipSyncWorld(realTimeAudio: false);
        var receiver = world.CreateReceiver();
        // The second receiver sits on its own object and gets its own driver, but has to share the
        // one analysis manager the scene already holds.
        var second = world.Scene.CreateObject<LipSyncAudioReceiver>("Other");

        Assert.NotNull(receiver.audioSource);
        Assert.False(receiver.audioSource!.PlayOnStart);
        // The driver has to be on the same object and use the same source as the receiver, so that
        // it follows the sound being played.
        Assert.Same(receiver.SceneObject, receiver.lipSyncScript!.SceneObject);
        Assert.Same(receiver.audioSource, receiver.lipSyncScript.audioSource);
        Assert.Single(world.Scene.FindAll<LipSyncAnalysisManager>(includeInactive: true));
        Assert.NotNull(second.lipSyncScript);
        // The line is logged once per receiver, so two show that both finished initialising
        // although only one manager was made.
        Assert.Equal(2, world.Log.Messages().Count(m => m == Prefix + "初始化完成"));
    }
}
