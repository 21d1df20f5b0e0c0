/*
 * Tests the loading panel from button click to status text, and the two file pickers it can stand
 * on. A stub picker answers at once with whatever the test has set, and the panel then starts a
 * load that Finish steps to its end. The panel is wired in the constructor before the first scene
 * step, because its start-up reads those fields. The pickers are tested apart from the panel: one
 * by its argument list, the other by simulated key input.
 */
using Pelacor.Engine;

namespace Pelacor.Doll.Tests;

public sealed class FbxRuntimeLoaderTests : IDisposable
{
    /// <summary>
    /// Answers inside Open, so a click has run through the panel's callback by the time it returns.
    /// An Answer left at null counts as a cancelled dialog.
    /// </summary>
    private sealed class StubPicker : IFilePicker
    {
        public readonly List<string> Opened = new();
        public IReadOnlyList<PickedFile>? Answer;

        public void Open(string title, string? initialFolder, IReadOnlyList<FilePickerFilter> filters, bool multiple, Action<IReadOnlyList<PickedFile>?> picked)
        {
            // Flattens the whole request into one line, so a test can compare title, filters and
            // the multiple flag at once.
            Opened.Add(title + " | " + string.Join("; ", filters.Select(f => f.Name + ":" + string.Join(",", f.Extensions))) + " | multiple=" + multiple);
            picked(Answer);
        }
    }

    private readonly IDisposable _host = HostBridge.UseEndpoint(new RecordingHostEndpoint());
    private readonly Scene _scene;
    private readonly FbxRuntimeLoader _panel;
    private readonly StubPicker _picker = new();
    private readonly RingLogSink _log;
    private readonly List<string> _statuses = new();

    public FbxRuntimeLoaderTests()
    {
        _scene = TestAssets.NewScene(out _log);
        _panel = _scene.CreateObject("Panel").AddComponent<FbxRuntimeLoader>();
        _panel.loadFbxButton = new PanelButton("FBX");
        _panel.loadZipButton = new PanelButton("ZIP");
        _panel.statusText = new PanelText();
        _panel.filePicker = _picker;
        _panel.targetShaderName = "Unlit/Texture";
        // The first step starts the panel, which copies the shader name into its loader and shows
        // the prompt; fields set later would miss that.
        _scene.Step(1f / 30f);
    }

    public void Dispose() => _host.Dispose();

    private static string Fixture(string name) => Pelacor.Testing.FixturePaths.Get("models/fbx/" + name);

    /// <summary>
    /// Steps the scene until the current load is done, keeping the status after each step. Call it
    /// only after a click that started a load, since CurrentLoad is null otherwise.
    /// </summary>
    private async Task Finish()
    {
        var task = _panel.CurrentLoad!;
        while (!task.IsCompleted)
        {
            SpinWait.SpinUntil(() => task.IsCompleted || _scene.MainThread.Pending > 0, TimeSpan.FromSeconds(60));
            _scene.Step(1f / 30f);
            _statuses.Add(_panel.statusText!.text);
        }
        // The panel turns a failed load into status text and a log entry, so this completes
        // normally for the wrong file as well.
        await task;
    }

    [Fact]
    public void Start_up_copies_the_shading_settings_into_its_loader_and_shows_the_prompt()
    {
        Assert.Equal("Unlit/Texture", _panel.fbxLoader!.targetShaderName);
        Assert.Equal("点击按钮选择FBX文件或ZIP压缩包", _panel.statusText!.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pickers_ask_for_their_kind_of_file(bool zip)
    {
        (zip ? _panel.loadZipButton : _panel.loadFbxButton)!.Click();

        Assert.Equal(zip ? "选择包含FBX和纹理的ZIP压缩包 | ZIP Files:zip; All Files:* | multiple=False" : "选择FBX文件 | FBX Files:fbx; All Files:* | multiple=False",
            Assert.Single(_picker.Opened));
    }

    public static TheoryData<PickedFile[]?> Cancels => new() { null, Array.Empty<PickedFile>(), new[] { new PickedFile("") } };

    /// <summary>
    /// A null answer and an empty list both mean that nothing was chosen, and no load may start:
    /// CurrentLoad stays null.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cancels))]
    public void Cancelling_the_picker_says_no_file_was_chosen(PickedFile[]? answer)
    {
        _picker.Answer = answer;
        _panel.loadFbxButton!.Click();
        Assert.Equal("未选择文件", _panel.statusText!.text);
        Assert.Null(_panel.CurrentLoad);
    }

    [Fact]
    public async Task A_picked_model_loads_with_progress_and_a_second_load_replaces_it()
    {
        var parent = _scene.CreateObject("Stage");
        _panel.modelParent = parent.Transform;
        _picker.Answer = [new PickedFile(Fixture("maya_kenney_character_7700_binary.fbx"))];

        _panel.loadFbxButton!.Click();
        // The file checks run on a worker, so the click itself only gets the load under way.
        Assert.Equal("加载中... 5 %", _panel.statusText!.text);
        await Finish();
        var first = _panel.currentModel!;
        Assert.Equal("✓ 加载成功: maya_kenney_character_7700_binary", _panel.statusText.text);
        Assert.Same(parent.Transform, first.Transform.Parent);

        // The same file is loaded again, so the two models can be told apart by reference alone;
        // the first must be destroyed, not just hidden.
        _panel.loadFbxButton.Click();
        await Finish();
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, _panel.currentModel);
    }

    [Fact]
    public async Task A_wrong_file_through_all_files_in_the_zip_picker_shows_the_loaders_message()
    {
        // The file exists but is no ZIP, so the refusal comes from the type check and not from the
        // check for a missing file.
        string path = Fixture("box.fbx");
        _picker.Answer = [new PickedFile(path)];

        _panel.loadZipButton!.Click();
        await Finish();

        Assert.Equal("✗ ZIP错误: 文件不是ZIP格式: " + path, _panel.statusText!.text);
        Assert.Contains(_log.Messages(LogLevel.Error), m => m.StartsWith("[FbxRuntimeLoader] ZIP加载失败: System.IO.InvalidDataException: 文件不是ZIP格式: "));
    }

    [Fact]
    public void Zenity_gets_each_option_as_its_own_argument()
    {
        // The title holds spaces and a semicolon and must still arrive as one list element, with
        // no quoting. The folder gains a trailing slash, "fbx" becomes "*.fbx", and "*" stays as
        // it is.
        var args = ZenityFileDialog.Arguments("选择FBX文件; rm -rf ~", "/tmp", [new FilePickerFilter("FBX Files", "fbx"), new FilePickerFilter("All Files", "*")], true);

        Assert.Equal(["--file-selection", "--title=选择FBX文件; rm -rf ~", "--filename=/tmp/", "--multiple", "--separator=\n",
            "--file-filter=FBX Files | *.fbx", "--file-filter=All Files | *"], args);
    }

    /// <summary>
    /// Updates the picker from within a scene step, so it sees input at the same point of the frame
    /// as other components do.
    /// </summary>
    private sealed class Typist : Component
    {
        public TypedPathPicker Picker = new();
        protected override void OnUpdate() => Picker.Update(InputState.For(Scene));
    }

    [Fact]
    public void The_typed_path_picker_takes_what_is_typed_on_return()
    {
        var picker = _scene.CreateObject("Typist").AddComponent<Typist>().Picker;
        IReadOnlyList<PickedFile>? picked = null;
        picker.Open("选择FBX文件", null, [], false, p => picked = p);
        var input = InputState.For(_scene);
        // The text ends in one x too many, which the Backspace below has to remove for the
        // expected path to come out.
        foreach (char c in "/m/a.fbxx") input.PushText(c);
        // Pushed input is handed to a frame by BeginFrame, so it comes before each Step. Text,
        // Backspace and Return get a frame each, which keeps their order plain.
        input.BeginFrame();
        _scene.Step(1f / 30f);
        input.PushKeyDown(Key.Backspace);
        input.BeginFrame();
        _scene.Step(1f / 30f);
        input.PushKeyUp(Key.Backspace);
        input.PushKeyDown(Key.Return);
        input.BeginFrame();
        _scene.Step(1f / 30f);

        Assert.Equal("/m/a.fbx", Assert.Single(picked!).Name);
        Assert.False(picker.IsOpen);
    }
}
