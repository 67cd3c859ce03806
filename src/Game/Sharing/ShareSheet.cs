/*
 * Builds and runs an overlay that offers a saved picture and its text to the player. Open checks
 * the picture, takes the sheet kept in ShareState or builds one, and fills it through Show. The
 * buttons call the public methods, which pass the work to an IDesktopShell and report the outcome
 * through Say. Close only hides the panel, so the next Open can reuse the same objects. Build must
 * have run before Show or Say, because both use the widgets it creates.
 */
using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;
using Duskvane.Engine.UI;
using Duskvane.Game.Shell;
using Microsoft.Extensions.DependencyInjection;
using Duskvane.Game.Ui;

namespace Duskvane.Game.Sharing;

/// <summary>
/// The desktop's share sheet, opened by its share target: its title ("Share
/// Via"), a preview of the picture, its file name, the share text, and four
/// choices: open the picture, show it in its folder, copy the share text to the
/// clipboard, close. It lies over the scene and takes every click while open;
/// what each choice did is said on its status line.
/// </summary>
public sealed class ShareSheet : Behaviour
{

    /// <summary>Preview width in pixels at most; the picture is sampled down to it.</summary>
    public const int PreviewWidth = 480;

    /// <summary>
    /// The widgets are null until Build has run and are then kept for the life of the sheet.
    /// </summary>
    private Text? title;
    private Text? fileName;
    private Text? text;
    private Text? status;
    private Image? preview;
    private GameObject? panel;

    /// <summary>What the sheet shares, while it is open.</summary>
    public ShareContent? Content { get; private set; }

    public bool IsOpen => panel is not null && panel.ActiveSelf;

    /// <summary>The line under the choices.</summary>
    public string Status => status?.Content ?? string.Empty;

    /// <summary>Opens the sheet over the current scene. Throws when there is no picture to share.</summary>
    /// <exception cref="FileNotFoundException">The picture is not where the chooser says.</exception>
    public static ShareSheet Open(ProcessCore process, ShareContent content)
    {
        ArgumentNullException.ThrowIfNull(process);
        ArgumentNullException.ThrowIfNull(content);
        // Checked before anything is built or changed, so a failed Open leaves a sheet that is
        // already open as it was.
        if (content.PicturePath is not { } path || !File.Exists(path))
        {
            throw new FileNotFoundException("the picture to share is not there", content.PicturePath);
        }
        var state = process.Services.GetRequiredService<ShareState>();
        using (process.Enter())
        {
            // ShareState answers null for a destroyed sheet, so one lost with its scene is built
            // anew here.
            var sheet = state.Sheet;
            if (sheet is null)
            {
                sheet = new GameObject(process, "ShareSheet").AddComponent<ShareSheet>();
                sheet.Build();
                // Stored only after Build has finished; if Build throws, no half-built sheet is
                // reused later.
                state.Sheet = sheet;
            }
            // Also runs when the sheet is already open: the new content then replaces the old.
            sheet.Show(content, path);
            return sheet;
        }
    }

    public void OpenPicture() => Run(Content?.PicturePath, "Opening the picture...");

    /// <summary>
    /// Asks the shell to open the directory that holds the picture; the picture itself is not
    /// selected.
    /// </summary>
    public void ShowInFolder() => Run(Content?.PicturePath is { } p ? Path.GetDirectoryName(p) : null, "Opening its folder...");

    public void CopyText()
    {
        if (Content is not { } c)
        {
            return;
        }
        // The shell answers at once here, unlike Open: null means success, otherwise the line is
        // meant for the player.
        var problem = Shell.CopyText(c.Text);
        Say(problem ?? "The share text is on the clipboard");
    }

    /// <summary>
    /// Clearing Content turns the other three choices into no-ops until the next Show.
    /// </summary>
    public void Close()
    {
        Content = null;
        panel?.SetActive(false);
    }

    /// <summary>
    /// Looked up at each use, so a shell registered after the sheet was built is still found;
    /// XdgShell is the fallback.
    /// </summary>
    private IDesktopShell Shell => Process.Services.GetService<IDesktopShell>() ?? new XdgShell(Process);

    private void Run(string? path, string starting)
    {
        if (path is null)
        {
            return;
        }
        // Must come before the Open call: XdgShell may answer at once, for example when the path
        // is gone, and this line would then overwrite the answer.
        Say(starting);
        var sheet = this;
        Shell.Open(path, problem =>
        {
            // The answer can arrive after the scene and its sheet are destroyed; the engine's
            // truth test then fails and the dead widgets are left alone.
            if (sheet)
            {
                sheet.Say(problem ?? "Opened");
            }
        });
    }

    private void Say(string line)
    {
        status!.Content = line;
        // The trailing dots mark a step still in progress, which is shown but not logged: "Opening
        // the picture..." stays out of the log, "Opened" goes in. New progress lines need the same
        // ending.
        if (!line.EndsWith("...", StringComparison.Ordinal))
        {
            Process.Log.Info("share sheet: " + line);
        }
    }

    private void Show(ShareContent content, string path)
    {
        Content = content;
        title!.Content = content.Title;
        fileName!.Content = Path.GetFileName(path);
        text!.Content = content.Text;
        // Removes the outcome of the previous share, since the widgets are reused.
        status!.Content = string.Empty;
        var picture = ReadPreview(path);
        preview!.Texture = picture;
        // Without a picture the preview area becomes a plain dark box; the colour is set on both
        // paths because an earlier share may have left the other one.
        preview.Color = picture is null ? new Color(0.15f, 0.15f, 0.2f) : Color.White;
        panel!.SetActive(true);
    }

    /// <summary>
    /// Gives null when the file cannot be read or decoded. That costs only the preview: the sheet
    /// still opens and its choices still work.
    /// </summary>
    private static Texture2D? ReadPreview(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (PngReader.Read(bytes) is not { } full)
        {
            return null;
        }
        // Only the width is limited; a narrower picture is returned as it is, never enlarged.
        if (full.Width <= PreviewWidth)
        {
            return full;
        }
        var w = PreviewWidth;
        // Keeps the aspect ratio in whole numbers: 1920x1080 becomes 480x270. The lower bound
        // matters for very flat pictures: 4000x5 would give a height of 0.
        var h = Math.Max(1, full.Height * w / full.Width);
        var small = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Takes one source pixel for each target pixel, without averaging. The index stays
                // in range: at a width of 1920, the last x of 479 reads column 1916.
                var (r, g, b, a) = full.GetPixel(x * full.Width / w, y * full.Height / h);
                small.SetPixel(x, y, r, g, b, a);
            }
        }
        return small;
    }

    /// <summary>
    /// Called once for each sheet, by Open.
    /// </summary>
    private void Build()
    {
        panel = new GameObject("ShareSheetCanvas");
        panel.Transform.SetParent(Transform, false);
        panel.AddComponent(new Canvas { SortOrder = 900 });
        panel.AddComponent<RectTransform>().Stretch();
        // The veil stretches over the whole canvas and is a raycast target, which stops clicks
        // beside the card from reaching the scene.
        var veil = UiKit.Node("ShareVeil", panel.Transform, 0, 0, 0, 0);
        veil.GetComponent<RectTransform>()!.Stretch();
        veil.AddComponent(new Image { Color = new Color(0, 0, 0, 0.7f), RaycastTarget = true });

        var card = UiKit.Card("ShareCard", panel.Transform, 0.5f, 0.5f, 820, 640);
        card.GetComponent<Image>()!.Color = UiKit.CardColor.WithAlpha(1);
        title = UiKit.Label("ShareTitle", card.Transform, string.Empty, 0.5f, 0, 760, 60, 0, 45, size: 40);
        title.Bold = true;
        title.Color = UiKit.Gold;
        var frame = UiKit.Node("SharePreview", card.Transform, 0.5f, 0, 480, 270, 0, 220);
        preview = frame.AddComponent(new Image { CornerRadius = 6, BorderColor = UiKit.Gold.WithAlpha(0.6f), BorderWidth = 2, RaycastTarget = false });
        fileName = UiKit.Label("ShareFileName", card.Transform, string.Empty, 0.5f, 0, 760, 30, 0, 375, size: 20);
        fileName.Color = UiKit.Muted;
        text = UiKit.Label("ShareText", card.Transform, string.Empty, 0.5f, 0, 740, 56, 0, 420, size: 22);
        text.Wrap = true;

        (string Name, string Caption, Action Act)[] choices =
        [
            ("ButtonShareOpen", "Open picture", OpenPicture),
            ("ButtonShareFolder", "Show in folder", ShowInFolder),
            ("ButtonShareCopy", "Copy text", CopyText),
            ("ButtonShareClose", "Close", Close),
        ];
        for (var i = 0; i < choices.Length; i++)
        {
            var (name, caption, act) = choices[i];
            // The offsets are -285, -95, 95 and 285, so the 180-wide buttons sit centred with gaps
            // of 10. A fifth choice would need new numbers.
            var b = UiKit.Node(name, card.Transform, 0.5f, 0, 180, 56, -285 + (i * 190), 510);
            // Index 3 is Close, which gets its own colour; reordering the choices means changing
            // this test.
            b.AddComponent(new Image { Color = i == 3 ? new Color(0.3f, 0.2f, 0.22f) : UiKit.ButtonColor, CornerRadius = 12, BorderColor = UiKit.Gold.WithAlpha(0.7f), BorderWidth = 2 });
            b.AddComponent<Button>().OnClick.AddListener(act);
            var label = UiKit.Label("Label", b.Transform, caption, 0, 0, 0, 0, size: 22);
            label.Rect.Stretch(4);
            label.Bold = true;
        }
        status = UiKit.Label("ShareSheetStatus", card.Transform, string.Empty, 0.5f, 0, 760, 36, 0, 585, size: 20);
        status.Color = UiKit.Muted;
        // Starts hidden, so IsOpen is false until Show has filled the widgets.
        panel.SetActive(false);
    }
}
