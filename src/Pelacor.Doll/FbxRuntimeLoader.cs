/*
 * Connects two panel buttons and a file picker to an FbxLoader on the same object. OnStart must
 * run first, because it finds or adds the loader, chooses the picker and hooks the buttons. A
 * click opens the picker, its answer reaches OnPicked, and Load then replaces currentModel and
 * writes the outcome to the status text. LoadPath enters the same path without a picker. OnUpdate
 * and OnPanel feed and draw the typed-path picker when that one is in use.
 */
using System.Globalization;
using Pelacor.Engine;

namespace Pelacor;

/// <summary>
/// A small test panel for the FBX loader: two buttons pick an FBX file or a ZIP archive with its
/// textures, the model is shown in the scene (not wired as a doll) and a status line follows the load.
/// </summary>
public class FbxRuntimeLoader : Component, IPanelDrawer
{
    private const string LOG_PREFIX = "[FbxRuntimeLoader] ";

    public PanelButton? loadFbxButton;
    public PanelButton? loadZipButton;
    public PanelText? statusText;
    public Transform? modelParent;
    public bool replaceShader = true;
    public string targetShaderName = Shader.ToonName;
    public bool doubleSidedRendering = true;
    public FbxLoader? fbxLoader;
    public SceneObject? currentModel;

    /// <summary>The desktop dialog where zenity is installed, else a typed path in the panel.</summary>
    public IFilePicker? filePicker;

    /// <summary>
    /// Overwritten by each new pick or LoadPath call, so it follows only the latest load.
    /// </summary>
    private Task? _load;

    protected override void OnStart()
    {
        fbxLoader = GetComponent<FbxLoader>() ?? SceneObject.AddComponent<FbxLoader>();
        // The settings are copied once, over whatever an existing loader had; changing the panel's
        // fields after this does not reach the loader.
        fbxLoader.replaceShader = replaceShader;
        fbxLoader.targetShaderName = targetShaderName;
        fbxLoader.doubleSidedRendering = doubleSidedRendering;
        // A picker assigned before the start is kept.
        filePicker ??= ZenityFileDialog.Find() is { } zenity ? new ZenityFileDialog(Scene, zenity) : new TypedPathPicker();
        if (loadFbxButton is not null) loadFbxButton.Clicked += OnLoadFbxButtonClicked;
        if (loadZipButton is not null) loadZipButton.Clicked += OnLoadZipButtonClicked;
        SetStatus("点击按钮选择FBX文件或ZIP压缩包");
    }

    protected override void OnDestroyed()
    {
        if (loadFbxButton is not null) loadFbxButton.Clicked -= OnLoadFbxButtonClicked;
        if (loadZipButton is not null) loadZipButton.Clicked -= OnLoadZipButtonClicked;
    }

    protected override void OnUpdate()
    {
        if (filePicker is TypedPathPicker typed) typed.Update(InputState.For(Scene));
    }

    /// <summary>The load started by the last pick, for callers that wait on it.</summary>
    public Task? CurrentLoad => _load;

    public void OnLoadFbxButtonClicked()
    {
        SetStatus("正在打开文件选择器...");
        filePicker?.Open("选择FBX文件", null, [new FilePickerFilter("FBX Files", "fbx"), new FilePickerFilter("All Files", "*")], false, files => OnPicked(files, zip: false));
    }

    public void OnLoadZipButtonClicked()
    {
        SetStatus("正在打开ZIP选择器...");
        filePicker?.Open("选择包含FBX和纹理的ZIP压缩包", null, [new FilePickerFilter("ZIP Files", "zip"), new FilePickerFilter("All Files", "*")], false, files => OnPicked(files, zip: true));
    }

    /// <summary>Loads a file chosen elsewhere (the demo host panel): a ZIP archive by its extension, else an FBX file.</summary>
    public Task LoadPath(string path)
    {
        // Here the extension decides, in any case, so "a.ZIP" is an archive. The path must not be
        // null: EndsWith would throw before any task exists.
        bool zip = path.EndsWith(".zip", StringComparison.OrdinalIgnoreCase);
        return _load = Load(path, zip);
    }

    private void OnPicked(IReadOnlyList<PickedFile>? files, bool zip)
    {
        // The picker may answer after the panel is gone, and a load must not start then.
        if (IsDestroyed) return;
        if (files is null || files.Count == 0 || string.IsNullOrEmpty(files[0]?.Name))
        {
            SetStatus("未选择文件");
            return;
        }
        // Only the first file is used, and the button decides its kind, not its extension. An .fbx
        // file picked through the ZIP button is refused by the loader, which shows as an error
        // status.
        _load = Load(files[0].Name, zip);
    }

    private async Task Load(string path, bool zip)
    {
        SetStatus((zip ? "正在加载ZIP: " : "正在加载: ") + Path.GetFileName(path) + "...");
        // The old model goes before the new one is loaded, so a failed load leaves the panel
        // without a model.
        if (EngineObject.IsAlive(currentModel)) Scene.Destroy(currentModel);
        var progress = new Progress(p => SetStatus((zip ? "加载ZIP中... " : "加载中... ") + p.ToString("P0", CultureInfo.CurrentCulture)));
        try
        {
            // Thrown inside the try on purpose of reporting: a LoadPath call before OnStart ends
            // as an error status, not as a failed task.
            var loader = fbxLoader ?? throw new InvalidOperationException("The panel has not started.");
            var model = await (zip ? loader.LoadFbxFromZipAsync(path, progress) : loader.LoadFbxAsync(path, progress));
            currentModel = model;
            if (EngineObject.IsAlive(model))
            {
                // With keepWorld false the model keeps its local placement and so moves along with
                // modelParent. Without a modelParent it stays under the parent the loader imported
                // it into.
                if (modelParent is not null) model.Transform.SetParent(modelParent, keepWorld: false);
                SetStatus((zip ? "✓ ZIP加载成功: " : "✓ 加载成功: ") + model.Name);
            }
            else SetStatus(zip ? "✗ ZIP加载失败" : "✗ 加载失败");
        }
        catch (Exception e)
        {
            // The exception stops here, so an awaited load completes normally even when it failed.
            // Callers learn the result from the status text or from whether currentModel is alive.
            SetStatus((zip ? "✗ ZIP错误: " : "✗ 错误: ") + e.Message);
            Log.Error((zip ? LOG_PREFIX + "ZIP加载失败: " : LOG_PREFIX + "加载失败: ") + e);
        }
    }

    private void SetStatus(string text)
    {
        if (statusText is not null) statusText.text = text;
    }

    public void OnPanel(Panel panel)
    {
        panel.BeginArea(new Rect(10, 10, 420, 260));
        panel.BeginVertical(box: true);
        if (loadFbxButton is not null && panel.Button(loadFbxButton.text)) loadFbxButton.Click();
        if (loadZipButton is not null && panel.Button(loadZipButton.text)) loadZipButton.Click();
        if (statusText is not null) panel.Label(statusText.text);
        // Drawn before EndVertical so the path entry sits in the same box as the buttons; the
        // Begin and End calls must stay paired.
        if (filePicker is TypedPathPicker typed) typed.Draw(panel);
        panel.EndVertical();
        panel.EndArea();
    }

    /// <summary>
    /// Calls back at once on the reporting thread, whereas System.Progress posts its reports. The
    /// loader's last report, 1, is therefore shown before Load writes the success text and cannot
    /// overwrite it.
    /// </summary>
    private sealed class Progress(Action<float> report) : IProgress<float>
    {
        public void Report(float value) => report(value);
    }
}
