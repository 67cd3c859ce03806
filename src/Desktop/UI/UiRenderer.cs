using System.Numerics;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.UI;
using Raylib_cs;
using EngineColor = Duskvane.Engine.Core.Color;
using EngineImage = Duskvane.Engine.UI.Image;
using EngineRect = Duskvane.Engine.UI.Rect;
using EngineTexture = Duskvane.Engine.Rendering.Texture2D;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using Text = Duskvane.Engine.UI.Text;

namespace Duskvane.Desktop.UI;

/// <summary>
/// Draws the UI canvases over the 3D view, in the engine's draw order and clip
/// rectangles, scaled from the reference canvas to the window. The open
/// drop-down list comes last so it covers everything.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    /// <summary>
    /// Kept beside the painter because DrawField measures and draws typed text itself. Dispose does
    /// not touch it, so whoever passed it in still has to release it.
    /// </summary>
    private readonly FontSet fonts;
    /// <summary>
    /// GPU copies keyed by object identity, so two textures with equal contents still get one copy
    /// each. Version is the engine texture's version at the last upload; Upload compares it to see
    /// whether the pixels have changed since.
    /// </summary>
    private readonly Dictionary<EngineTexture, (RlTexture Texture, long Version)> textures = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// One painter serves all widgets and lives as long as the renderer, since its cache of
    /// laid-out lines only pays off when it survives from frame to frame.
    /// </summary>
    private readonly TextPainter painter;

    public UiRenderer(FontSet fonts)
    {
        this.fonts = fonts;
        painter = new TextPainter(fonts);
    }

    public void Draw(GameProcess process)
    {
        Rect? activeClip = null;
        foreach (var (widget, clip) in process.UI.DrawOrder())
        {
            // The scissor is switched only when the clip differs from the previous widget's, so a
            // run of widgets under one clip shares a single scissor. The old one is ended before a
            // new one begins, and a null clip leaves scissoring off.
            if (clip != activeClip)
            {
                if (activeClip is not null)
                {
                    Raylib.EndScissorMode();
                }
                if (clip is { } c)
                {
                    Raylib.BeginScissorMode((int)c.X, (int)c.Y, (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                }
                activeClip = clip;
            }
            // Pixels per canvas unit; a widget without a canvas is drawn at scale 1.
            var k = widget.Rect.Canvas?.ScaleFactor ?? 1f;
            switch (widget)
            {
                case EngineImage image:
                    DrawImage(image, k);
                    break;
                case Text text:
                    DrawText(text, k);
                    break;
                case Button button:
                    DrawButton(button, k);
                    break;
                case Toggle toggle:
                    DrawToggle(toggle, k);
                    break;
                case Slider slider:
                    DrawSlider(slider, k);
                    break;
                case Dropdown dropdown:
                    DrawDropdown(dropdown, k);
                    break;
                case InputField field:
                    DrawField(field, k, process.Clock.UnscaledTime);
                    break;
            }
        }
        // The last widget's clip must end here, or it would also cut the focus ring and the open
        // list, which may reach outside it.
        if (activeClip is not null)
        {
            Raylib.EndScissorMode();
        }
        // The ring shows only while keyboard navigation is visible, and the selected widget is
        // checked again because it may be inactive or disabled while still selected.
        if (process.UI.Navigation is { Visible: true, Selected: { } focus } && focus.IsActiveAndEnabled)
        {
            DrawFocus(focus);
        }
        if (process.UI.OpenList is { } open && open.IsActiveAndEnabled)
        {
            DrawOpenList(open, process);
        }
    }

    /// <summary>The keyboard focus: a bright ring just outside the widget.</summary>
    private static void DrawFocus(Selectable focus)
    {
        var k = focus.Rect.Canvas?.ScaleFactor ?? 1f;
        var r = focus.Rect.ScreenRect;
        var gap = 5 * k;
        // The ring grows by the gap on all four sides: at scale 1 a 100 by 40 widget gets a 110 by
        // 50 ring. The corner radius below grows by the same 5 units, so the ring runs parallel to
        // the widget's corners.
        var ring = new EngineRect(r.X - gap, r.Y - gap, r.Width + (gap * 2), r.Height + (gap * 2));
        var radius = focus is Toggle ? 8 * k : (UiTheme.CornerRadius + 5) * k;
        Border(ring, radius, Math.Max(2, 3 * k), UiTheme.Focus);
    }

    private void DrawImage(EngineImage image, float k)
    {
        var r = image.Rect.ScreenRect;
        // A selectable on the same object tints the image, which is how a button with its own
        // image shows hover, press and disabled states.
        var color = Tint(image.Color, image.GameObject.GetComponent<Selectable>());
        // A round image is a plain circle fitted to the shorter side: texture, fill amount and
        // corner radius play no part.
        if (image.Round)
        {
            var c = r.Center;
            var radius = Math.Min(r.Width, r.Height) / 2;
            Raylib.DrawCircleV(c, radius, Rl(color));
            if (image.BorderWidth > 0 && image.BorderColor.A > 0)
            {
                Raylib.DrawRing(c, radius - (image.BorderWidth * k), radius, 0, 360, 48, Rl(image.BorderColor));
            }
            return;
        }
        var fill = Math.Clamp(image.FillAmount, 0, 1);
        // Fill cuts the image from the right. The texture's source rectangle shrinks by the same
        // share, so the picture is uncovered and not squeezed: at 0.25, a 200 pixel wide image
        // shows the left quarter of its texture in 50 pixels.
        var drawn = new EngineRect(r.X, r.Y, r.Width * fill, r.Height);
        if (image.Texture is { } tex)
        {
            var gpu = Upload(tex);
            Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, tex.Width * fill, tex.Height), Rl(drawn), Vector2.Zero, 0, Rl(color));
        }
        else
        {
            Panel(drawn, image.CornerRadius * k, color);
        }
        // The border follows the full rectangle and not the filled part, so a half-empty bar keeps
        // its whole frame.
        if (image.BorderWidth > 0 && image.BorderColor.A > 0)
        {
            Border(r, image.CornerRadius * k, image.BorderWidth * k, image.BorderColor);
        }
    }

    private void DrawText(Text text, float k)
    {
        if (string.IsNullOrEmpty(text.Content))
        {
            return;
        }
        var color = text.Color;
        // A label directly under a disabled control fades with it. Only the immediate parent is
        // looked at, so text nested deeper keeps its own colour.
        if (text.Transform.Parent?.GameObject.GetComponent<Selectable>() is { Interactable: false })
        {
            color = color.WithAlpha(color.A * UiTheme.DisabledAlpha);
        }
        painter.Draw(text.Content, text.Rect.ScreenRect, text.FontSize * k, text.Bold, text.Alignment, text.Wrap, color, text.Shadow, text.Outline, k, text.Ellipsis);
    }

    private static bool HasImage(Selectable s) => s.GameObject.GetComponent<EngineImage>() is not null;

    private void DrawButton(Button button, float k)
    {
        // A button with an image of its own is drawn by that image, tinted by the button's state.
        if (HasImage(button))
        {
            return;
        }
        var r = button.Rect.ScreenRect;
        // White means that no colour was chosen, so the theme's face is used; dropdowns and input
        // fields follow the same rule.
        var themed = button.Color == EngineColor.White;
        var face = Tint(themed ? UiTheme.ButtonFace : button.Color, button);
        var radius = UiTheme.CornerRadius * k;
        // The shadow is the same shape 3 units lower, drawn first so the face covers all but its
        // lower edge. Its alpha follows the face, so it fades along with a disabled button.
        Panel(new EngineRect(r.X, r.Y + (3 * k), r.Width, r.Height), radius, UiTheme.Shadow.WithAlpha(0.35f * face.A));
        Panel(r, radius, face);
        var border = button.State == SelectionState.Disabled ? UiTheme.FieldBorder.WithAlpha(0.5f) : button.State is SelectionState.Highlighted or SelectionState.Pressed ? UiTheme.Accent : UiTheme.ButtonBorder.WithAlpha(0.45f);
        Border(r, radius, Math.Max(1, 2 * k), border);
    }

    private void DrawToggle(Toggle toggle, float k)
    {
        var r = toggle.Rect.ScreenRect;
        var size = Math.Min(r.Height, 30 * k);
        // The box sits at the left edge, centred vertically, and is never taller than the widget.
        // Only the box and its tick are drawn here.
        var box = new EngineRect(r.X, r.Y + ((r.Height - size) / 2), size, size);
        var face = toggle.State switch
        {
            SelectionState.Highlighted => new EngineColor(0.24f, 0.31f, 0.45f, 0.95f),
            SelectionState.Pressed => new EngineColor(0.1f, 0.14f, 0.22f, 0.95f),
            _ => UiTheme.ButtonFace,
        };
        if (!toggle.Interactable)
        {
            face = face.WithAlpha(face.A * UiTheme.DisabledAlpha);
        }
        Panel(box, 6 * k, face);
        Border(box, 6 * k, Math.Max(1, 2 * k), toggle.IsOn ? UiTheme.Accent : UiTheme.FieldBorder);
        if (toggle.IsOn)
        {
            // The tick is two strokes through points given as shares of the box. In a 30 pixel box
            // they run from (7.2, 15.6) down to (12.9, 21.6) and up to (23.4, 9).
            var a = new Vector2(box.X + (box.Width * 0.24f), box.Y + (box.Height * 0.52f));
            var b = new Vector2(box.X + (box.Width * 0.43f), box.Y + (box.Height * 0.72f));
            var c = new Vector2(box.X + (box.Width * 0.78f), box.Y + (box.Height * 0.3f));
            var check = Rl(toggle.Interactable ? UiTheme.Accent : UiTheme.Accent.WithAlpha(UiTheme.DisabledAlpha));
            Raylib.DrawLineEx(a, b, Math.Max(2, 4 * k), check);
            Raylib.DrawLineEx(b, c, Math.Max(2, 4 * k), check);
        }
    }

    private void DrawSlider(Slider slider, float k)
    {
        var r = slider.Rect.ScreenRect;
        var trackHeight = Math.Max(4, 8 * k);
        var track = new EngineRect(r.X, r.Center.Y - (trackHeight / 2), r.Width, trackHeight);
        var alpha = slider.Interactable ? 1 : UiTheme.DisabledAlpha;
        Panel(track, trackHeight / 2, UiTheme.Track.WithAlpha(UiTheme.Track.A * alpha));
        // Clamped so an out-of-range value cannot push the knob or the filled track past the ends.
        // On a 200 pixel slider, 0.25 fills 50 pixels and centres the knob there; at 0 the filled
        // part has no width and Panel skips it.
        var t = Math.Clamp(slider.NormalizedValue, 0, 1);
        Panel(track with { Width = track.Width * t }, trackHeight / 2, UiTheme.Accent.WithAlpha(alpha));
        var knob = new Vector2(r.X + (r.Width * t), r.Center.Y);
        var radius = Math.Min(r.Height / 2, 13 * k) * (slider.State == SelectionState.Pressed ? 1.12f : 1f);
        Raylib.DrawCircleV(knob + new Vector2(0, 2 * k), radius, Rl(UiTheme.Shadow));
        Raylib.DrawCircleV(knob, radius, Rl(new EngineColor(0.97f, 0.97f, 0.97f, alpha)));
        if (slider.State == SelectionState.Highlighted || slider.State == SelectionState.Pressed)
        {
            Raylib.DrawRing(knob, radius - (2.5f * k), radius, 0, 360, 36, Rl(UiTheme.Accent));
        }
    }

    private void DrawDropdown(Dropdown dropdown, float k)
    {
        var r = dropdown.Rect.ScreenRect;
        var themed = dropdown.Color == EngineColor.White;
        var face = Tint(themed ? UiTheme.ButtonFace : dropdown.Color, dropdown);
        var radius = UiTheme.CornerRadius * k;
        Panel(r, radius, face);
        Border(r, radius, Math.Max(1, 2 * k), dropdown.IsOpen || dropdown.State == SelectionState.Highlighted ? UiTheme.Accent : UiTheme.ButtonBorder.WithAlpha(0.45f));
        var pad = 12 * k;
        var size = Math.Min(r.Height * 0.5f, 24 * k);
        var textColor = dropdown.Interactable ? EngineColor.White : EngineColor.White.WithAlpha(UiTheme.DisabledAlpha);
        // The caption gives up the padding on both sides and one text size for the chevron. At
        // scale 1, a 200 by 48 box has size 24 and a caption 152 wide that ends at 164, while the
        // chevron spans about 171 to 186.
        painter.Draw(dropdown.Caption, new EngineRect(r.X + pad, r.Y, r.Width - (pad * 2) - size, r.Height), size, false, TextAnchor.MiddleLeft, false, textColor, false, EngineColor.Clear, k);
        // A chevron pointing down (up while open).
        var cx = r.Right - pad - (size * 0.4f);
        var cy = r.Center.Y;
        var s = size * 0.3f;
        // Screen y grows downwards, so 1 puts the tip below the two ends and -1 puts it above
        // them.
        var dir = dropdown.IsOpen ? -1 : 1;
        Raylib.DrawLineEx(new Vector2(cx - s, cy - (s * 0.5f * dir)), new Vector2(cx, cy + (s * 0.5f * dir)), Math.Max(2, 3 * k), Rl(UiTheme.Accent));
        Raylib.DrawLineEx(new Vector2(cx, cy + (s * 0.5f * dir)), new Vector2(cx + s, cy - (s * 0.5f * dir)), Math.Max(2, 3 * k), Rl(UiTheme.Accent));
    }

    private void DrawOpenList(Dropdown d, GameProcess process)
    {
        var k = d.Rect.Canvas?.ScaleFactor ?? 1f;
        // List and item rectangles come in canvas units, unlike ScreenRect, so they are scaled
        // here. ItemHeight is unscaled too, which is why the text size below is multiplied by k
        // only after its limit of 24.
        var list = d.ListRect.Scaled(k);
        var radius = UiTheme.CornerRadius * k;
        Panel(new EngineRect(list.X + (4 * k), list.Y + (6 * k), list.Width, list.Height), radius, UiTheme.Shadow);
        Panel(list, radius, UiTheme.ListFace);
        Border(list, radius, Math.Max(1, 2 * k), UiTheme.Accent.WithAlpha(0.7f));
        // Without a mouse the position is NaN, which fails every ordering comparison, where a real
        // point such as 0,0 could land on a row.
        var mouse = process.Input.MousePresent ? process.Input.MousePosition : new Vector2(float.NaN);
        var size = Math.Min(d.ItemHeight * 0.55f, 24) * k;
        for (var i = 0; i < d.Options.Count; i++)
        {
            var item = d.ItemRect(i).Scaled(k);
            // Mouse and keyboard highlights are independent, so two rows can be lit at once.
            if (item.Contains(mouse) || (i == d.Highlighted && process.UI.Navigation.Visible))
            {
                Panel(item, radius * 0.6f, UiTheme.ListHover);
            }
            var chosen = i == d.Value;
            painter.Draw(d.Options[i], new EngineRect(item.X + (14 * k), item.Y, item.Width - (28 * k), item.Height), size, chosen, TextAnchor.MiddleLeft, false, chosen ? UiTheme.Accent : EngineColor.White, false, EngineColor.Clear, k);
        }
    }

    private void DrawField(InputField field, float k, double time)
    {
        var r = field.Rect.ScreenRect;
        var themed = field.Color == EngineColor.White;
        var face = themed ? UiTheme.FieldFace : field.Color;
        if (!field.Interactable)
        {
            face = face.WithAlpha(face.A * UiTheme.DisabledAlpha);
        }
        var radius = 6 * k;
        Panel(r, radius, face);
        Border(r, radius, Math.Max(1, (field.IsFocused ? 3 : 2) * k), field.IsFocused ? UiTheme.Accent : field.State == SelectionState.Highlighted ? UiTheme.ButtonBorder : UiTheme.FieldBorder);
        var pad = 10 * k;
        var inner = new EngineRect(r.X + pad, r.Y, Math.Max(1, r.Width - (pad * 2)), r.Height);
        var px = Math.Min(field.FontSize * k, r.Height * 0.7f);
        var font = fonts.For(px, false);
        var spacing = px * 0.02f;
        // One star per char keeps the masked text as long as the real one, so caret and selection
        // indexes fit both.
        var text = field.Masked ? new string('*', field.Text.Length) : field.Text;
        Raylib.BeginScissorMode((int)inner.X, (int)r.Y, (int)MathF.Ceiling(inner.Width) + 2, (int)MathF.Ceiling(r.Height));
        // An empty field that has focus takes the other branch, so the placeholder gives way to
        // the caret.
        if (text.Length == 0 && !field.IsFocused)
        {
            painter.Draw(field.Placeholder, inner, px, false, TextAnchor.MiddleLeft, false, UiTheme.Placeholder, false, EngineColor.Clear, k);
        }
        else
        {
            float Width(string s) => s.Length == 0 ? 0 : Raylib.MeasureTextEx(font, s, px, spacing).X;
            var caretX = Width(text[..field.CaretPosition]);
            // Scroll so the caret stays in view in a text longer than the box.
            var scroll = Math.Max(0, caretX - inner.Width + (2 * k));
            var y = r.Center.Y - (px / 2);
            if (field.HasSelection)
            {
                // The selection is measured from the start of the text and moved by the same
                // scroll as the text, so the two stay aligned. An end outside the box is cut by
                // the scissor.
                var a = Width(text[..field.SelectionStart]) - scroll;
                var b = Width(text[..field.SelectionEnd]) - scroll;
                Raylib.DrawRectangleRec(new Rectangle(inner.X + a, y - (2 * k), b - a, px + (4 * k)), Rl(UiTheme.Selection));
            }
            Raylib.DrawTextEx(font, text, new Vector2(inner.X - scroll, y), px, spacing, Rl(field.TextColor));
            // The blink repeats each second, with the caret shown for the first 0.65: at 10.5 the
            // remainder is 1.0 and it shows, at 10.7 it is 1.4 and it does not.
            if (field.IsFocused && time * 2 % 2 < 1.3)
            {
                var x = inner.X + caretX - scroll;
                Raylib.DrawRectangleRec(new Rectangle(x, y - (2 * k), Math.Max(1.5f, 2 * k), px + (4 * k)), Rl(field.TextColor));
            }
        }
        Raylib.EndScissorMode();
    }

    /// <summary>A widget colour changed by the state of the selectable it belongs to.</summary>
    private static EngineColor Tint(EngineColor c, Selectable? s)
    {
        if (s is null)
        {
            return c;
        }
        var (mul, alpha) = s.State switch
        {
            SelectionState.Highlighted => (s is Button b ? b.HighlightColor : new EngineColor(1.15f, 1.15f, 1.15f), 1f),
            SelectionState.Pressed => (s is Button b ? b.PressedColor : new EngineColor(0.75f, 0.75f, 0.75f), 1f),
            SelectionState.Disabled => (new EngineColor(0.7f, 0.7f, 0.7f), UiTheme.DisabledAlpha),
            _ => (EngineColor.White, 1f),
        };
        // Brightening a dark colour by multiplying barely shows, so highlights also lift towards white.
        var lift = mul.R > 1 ? (mul.R - 1) * 0.6f : 0;
        return new EngineColor(
            Math.Min(1, (c.R * mul.R) + lift),
            Math.Min(1, (c.G * mul.G) + lift),
            Math.Min(1, (c.B * mul.B) + lift),
            c.A * alpha);
    }

    private static void Panel(EngineRect r, float radius, EngineColor color)
    {
        // Callers rely on this to skip empty shapes, such as the fill of an image or slider at
        // zero.
        if (r.Width <= 0 || r.Height <= 0 || color.A <= 0)
        {
            return;
        }
        var rounded = Roundness(r, radius);
        if (rounded <= 0)
        {
            Raylib.DrawRectangleRec(Rl(r), Rl(color));
        }
        else
        {
            Raylib.DrawRectangleRounded(Rl(r), rounded, 8, Rl(color));
        }
    }

    private static void Border(EngineRect r, float radius, float width, EngineColor color)
    {
        if (r.Width <= 0 || r.Height <= 0 || color.A <= 0 || width <= 0)
        {
            return;
        }
        // The outline path is moved in by half the line width on each side: 100 wide with a 4
        // pixel line becomes 96, starting 2 in. Roundness is taken from this smaller size, so the
        // corner keeps the radius asked for.
        var inset = new EngineRect(r.X + (width / 2), r.Y + (width / 2), r.Width - width, r.Height - width);
        Raylib.DrawRectangleRoundedLinesEx(Rl(inset), Roundness(inset, radius), 8, width, Rl(color));
    }

    /// <summary>
    /// Raylib takes roundness as a share of half the shorter side, not in pixels. A radius of 10 on
    /// a 100 by 40 box gives 0.5, and 20 or more gives 1, a full half circle. The floor of 1 avoids
    /// dividing by zero on a collapsed rectangle.
    /// </summary>
    private static float Roundness(EngineRect r, float radius) => Math.Clamp(radius * 2 / Math.Max(1, Math.Min(r.Width, r.Height)), 0, 1);

    /// <summary>
    /// Returns the GPU copy of an engine texture by the cheapest route: the cached copy if the
    /// version matches, new pixels in the same copy if only the contents changed, otherwise a new
    /// texture. Pixels must hold four bytes per pixel, so 64 by 32 needs 8192.
    /// </summary>
    private RlTexture Upload(EngineTexture tex)
    {
        if (textures.TryGetValue(tex, out var cached) && cached.Version == tex.Version)
        {
            return cached.Texture;
        }
        unsafe
        {
            // After a failed lookup, cached is the default value with Id 0, so a texture not seen
            // before falls through to the load below.
            if (cached.Texture.Id != 0 && cached.Texture.Width == tex.Width && cached.Texture.Height == tex.Height)
            {
                fixed (byte* p = tex.Pixels)
                {
                    Raylib.UpdateTexture(cached.Texture, p);
                }
                textures[tex] = (cached.Texture, tex.Version);
                return cached.Texture;
            }
            fixed (byte* p = tex.Pixels)
            {
                // The image only borrows the pinned managed array, so it must not be passed to
                // Raylib's UnloadImage, and the pointer is valid only inside this block. The load
                // copies the pixels to the GPU before it returns.
                var img = new Raylib_cs.Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var gpu = Raylib.LoadTextureFromImage(img);
                Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
                textures[tex] = (gpu, tex.Version);
                return gpu;
            }
        }
    }

    private static Rectangle Rl(EngineRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static RlColor Rl(EngineColor c) => Rendering.SceneRenderer.ToRl(c);

    /// <summary>
    /// Has to run while the Raylib window is still open, because unloading a texture needs its
    /// graphics context.
    /// </summary>
    public void Dispose()
    {
        foreach (var (tex, _) in textures.Values)
        {
            Raylib.UnloadTexture(tex);
        }
    }
}
