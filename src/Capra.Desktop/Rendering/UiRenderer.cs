using System.Numerics;
using Capra.Desktop.Ui;
using Capra.UI;
using Raylib_cs;
using Image = Capra.UI.Image;

namespace Capra.Desktop.Rendering;

/// <summary>
/// Draws every live canvas over the 3D scene, in the UI's drawing order (camera canvases, then
/// overlay ones, by sort order; within a canvas parents before children): rounded panels,
/// sprites, text by runs of one colour, size and weight, and the caret and selection of the
/// field being edited. Masks become scissor rectangles, set only where something crosses them.
/// </summary>
public sealed class UiRenderer : IDisposable, IUiVisitor
{
    private readonly FontLibrary fonts = new();
    private readonly RoundedRects shapes = new();
    private readonly SpriteTextures sprites = new();
    private bool scissorOn;
    private Rect scissor;
    private Graphic? focusTarget;
    private UiTheme theme = new();

    public void Draw(Engine engine)
    {
        var ui = engine.Ui;
        theme = ui.Theme;
        if (ui.TextMeasurer != fonts) ui.TextMeasurer = fonts;
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        ui.ScreenSize = screen;
        // A text field shows its ring whenever it has the focus; other controls only when the keyboard or gamepad put it there.
        focusTarget = ui.Focused is { } focused && (ui.FocusVisible || ui.WantsKeyboard) ? focused.TargetGraphic : null;
        var order = ui.CanvasesInDrawOrder();
        for (int i = 0; i < order.Count; i++) UiTree.Walk(order[i], screen, this); // by index: no boxed enumerator a frame
        SetClip(false, default);
    }

    bool IUiVisitor.Enter(SceneObject element, in UiFrame frame, in UiContext context)
    {
        var components = element.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Image { IsActiveAndEnabled: true } image:
                    DrawImage(image, frame, context);
                    break;
                case Text { IsActiveAndEnabled: true } text:
                    DrawText(text, frame, context);
                    break;
            }
        }
        return true;
    }

    void IUiVisitor.Leave(SceneObject element, in UiFrame frame, in UiContext context)
    {
    }

    private void DrawImage(Image image, in UiFrame frame, in UiContext context)
    {
        var color = image.DrawColor;
        color = color with { A = color.A * context.Alpha };
        if (color.A8 == 0) return;
        var full = frame.ScreenRect;
        if (!BeginClip(full, context)) return;
        var tint = ToRaylib(color);
        float scale = MathF.Min(MathF.Abs(frame.Scale.X), MathF.Abs(frame.Scale.Y));
        if (image == focusTarget)
        {
            // Drawn under the graphic and a little larger, so that it shows as a ring around it.
            float ring = theme.FocusRingWidth * scale;
            shapes.Fill(full.Inflate(ring), (image.Sprite is null ? image.CornerRadius * scale : 0) + ring, ToRaylib(theme.FocusRing with { A = theme.FocusRing.A * context.Alpha }));
        }
        if (image.Sprite is { } sprite)
        {
            var area = image.SpriteArea(full);
            var shown = image.FilledPart(area);
            if (shown.IsEmpty) return;
            var texture = sprites.TextureOf(sprite);
            // The part of the texture that the shown part of the area covers.
            var source = new Rectangle(
                (shown.X - area.X) / area.Width * sprite.Width,
                (shown.Y - area.Y) / area.Height * sprite.Height,
                shown.Width / area.Width * sprite.Width,
                shown.Height / area.Height * sprite.Height);
            // A mirrored element (negative scale) flips its picture.
            if (frame.Scale.X < 0) source.Width = -source.Width;
            if (frame.Scale.Y < 0) source.Height = -source.Height;
            Raylib.DrawTexturePro(texture, source, new Rectangle(shown.X, shown.Y, shown.Width, shown.Height), Vector2.Zero, 0, tint);
            return;
        }
        shapes.Fill(image.FilledPart(full), image.CornerRadius * scale, tint);
    }

    private void DrawText(Text text, in UiFrame frame, in UiContext context)
    {
        var baseColor = text.DrawColor;
        float alpha = baseColor.A * context.Alpha;
        if (alpha <= 0.002f) return;
        var layout = text.LayoutFor(frame.Size, fonts);
        var editor = text.Editor is { IsAlive: true } field && field.TextComponent == text ? field : null;
        var bounds = frame.ScreenRect;
        var inked = new Rect(frame.Origin.X + layout.Lines[0].X * frame.Scale.X, frame.Origin.Y + layout.Lines[0].Top * frame.Scale.Y,
            layout.Width * frame.Scale.X, layout.Height * frame.Scale.Y).Inflate(4);
        // A field's text is clipped to the field; other text may overflow its rectangle, as labels do.
        if (!BeginClip(editor is null ? inked : bounds, editor is null ? context : ClipTo(context, bounds))) return;

        float scroll = text.ScrollX;
        if (editor is not null && editor.IsEditing && editor.HasSelection)
        {
            float x0 = editor.CaretX(editor.SelectionStart) - scroll, x1 = editor.CaretX(editor.SelectionEnd) - scroll;
            var line = layout.Lines[0];
            var highlight = Rect.FromCorners(frame.ToScreen(new Vector2(x0, line.Top)), frame.ToScreen(new Vector2(x1, line.Top + line.Height)));
            shapes.Fill(highlight, 0, ToRaylib(editor.SelectionColor with { A = editor.SelectionColor.A * context.Alpha }));
        }

        if (text.ShadowColor.A > 0)
        {
            var shadow = ToRaylib(text.ShadowColor with { A = text.ShadowColor.A * alpha });
            DrawRuns(layout, frame, scroll, text.ShadowOffset * frame.Scale, shadow, alpha, forceColor: true);
        }
        DrawRuns(layout, frame, scroll, Vector2.Zero, ToRaylib(baseColor with { A = alpha }), alpha, forceColor: false);

        if (editor is not null && editor.CaretVisible)
        {
            var line = layout.Lines[0];
            float x = editor.CaretX(editor.CaretPosition) - scroll;
            var caret = Rect.FromCorners(frame.ToScreen(new Vector2(x, line.Top + line.Height * 0.1f)),
                frame.ToScreen(new Vector2(x + editor.CaretWidth, line.Top + line.Height * 0.9f)));
            shapes.Fill(caret with { Width = MathF.Max(1, caret.Width) }, 0, ToRaylib(editor.CaretColor with { A = editor.CaretColor.A * context.Alpha }));
        }
    }

    private void DrawRuns(TextLayout layout, in UiFrame frame, float scroll, Vector2 offset, Raylib_cs.Color plain, float alpha, bool forceColor)
    {
        var chars = layout.Characters;
        var xs = layout.CharacterX;
        float sx = frame.Scale.X, sy = frame.Scale.Y;
        foreach (var run in layout.Runs)
        {
            var style = run.Style;
            var tint = forceColor || !style.HasColor ? plain : ToRaylib(style.Color with { A = style.Color.A * alpha });
            float size = style.Size * MathF.Abs(sy);
            float top = frame.Origin.Y + run.Top * sy + offset.Y;
            for (int i = run.Start; i < run.Start + run.Length; i++)
            {
                char c = chars[i];
                if (c == ' ' || c == '\n') continue;
                fonts.DrawGlyph(c, style.Bold, new Vector2(frame.Origin.X + (xs[i] - scroll) * sx + offset.X, top), size, tint);
            }
        }
    }

    private static UiContext ClipTo(in UiContext context, Rect rect) =>
        context with { Clip = context.Clipped ? context.Clip.Intersect(rect) : rect, Clipped = true };

    /// <summary>Sets the scissor for something drawn over <paramref name="extent"/>; false when it is clipped away entirely.</summary>
    private bool BeginClip(Rect extent, in UiContext context)
    {
        if (!context.Clipped)
        {
            SetClip(false, default);
            return true;
        }
        var visible = extent.Intersect(context.Clip);
        if (visible.IsEmpty) return false;
        // Wholly inside the mask: no scissor needed, and the batch goes on unbroken.
        bool inside = visible.Width >= extent.Width - 0.01f && visible.Height >= extent.Height - 0.01f;
        if (inside && !scissorOn) return true;
        SetClip(!inside || scissorOn, context.Clip);
        return true;
    }

    private void SetClip(bool on, Rect clip)
    {
        if (on == scissorOn && (!on || clip == scissor)) return;
        if (scissorOn) Raylib.EndScissorMode();
        scissorOn = on;
        scissor = clip;
        if (on)
        {
            int x0 = (int)MathF.Floor(clip.X), y0 = (int)MathF.Floor(clip.Y);
            int x1 = (int)MathF.Ceiling(clip.Right), y1 = (int)MathF.Ceiling(clip.Bottom);
            Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    private static Raylib_cs.Color ToRaylib(Capra.Rendering.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private bool disposed;

    /// <summary>Frees the GPU side; only the first call counts, as the window may already be gone for a second.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        fonts.Dispose();
        shapes.Dispose();
        sprites.Dispose();
    }
}
