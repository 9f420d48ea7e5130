/*
 * Paints the interface for one frame: Draw has the UI system lay itself out, then walks its nodes
 * in list order, so later nodes cover earlier ones, and puts the immediate-mode labels on top.
 * Within a node the image comes first, then the text, then the caret of a focused field. Images
 * and their outlines go through Fill, while text is split by Lines into a shared list that
 * DrawText reads straight afterwards. Place turns an alignment into a column and row for text,
 * caret and labels alike.
 */
using System.Numerics;
using Desktop.Rendering;
using Platform.Scene;
using Platform.UI;
using Raylib_cs;
using EngineColor = Platform.Maths.Color;

namespace Desktop.Ui;

/// <summary>Draws the laid-out interface (images, fills, rounded panels, outlined labels, input fields with
/// their caret) and the immediate-mode labels, over the scene.</summary>
internal sealed class UiRenderer(GpuCache cache, FontSet fonts)
{
    /// <summary>
    /// Scratch list that Lines refills on each call, so its content holds only until the next text
    /// is split.
    /// </summary>
    private readonly List<string> _lines = [];
    private readonly Dictionary<(string Text, int Size, bool Bold, int Width), string[]> _wrapped = [];

    public void Draw(Engine engine)
    {
        UiSystem ui = UiSystem.Of(engine);
        ui.Layout();
        IReadOnlyList<UiNode> nodes = ui.Nodes;
        for (int i = 0; i < nodes.Count; i++)
        {
            UiNode n = nodes[i];
            if (n.Alpha <= 0.002f)
            {
                continue;
            }
            if (n.Image is { Enabled: true } img)
            {
                DrawImage(n, img);
            }
            if (n.Text is { Enabled: true } txt && txt.Text.Length > 0)
            {
                DrawText(n, txt);
            }
            if (n.Field is { IsFocused: true } field && field.TextComponent != null)
            {
                DrawCaret(engine, field, n);
            }
        }
        foreach (GuiLabel l in engine.Gui.Labels)
        {
            DrawLabel(l);
        }
    }

    private void DrawImage(in UiNode n, UiImage img)
    {
        EngineColor c = img.Color;
        // The button tints this image only if it is the button's target graphic or no target is
        // set; a non-interactable button gets the disabled tint even while pressed.
        if (n.Object.GetComponent<Button>() is { } b && (b.TargetGraphic == null || b.TargetGraphic == img))
        {
            if (!UiSystem.IsInteractable(b))
            {
                c = new EngineColor(c.R * 0.6f, c.G * 0.6f, c.B * 0.6f, c.A * 0.8f);
            }
            else if (b.IsPressed)
            {
                c = new EngineColor(c.R * 0.78f, c.G * 0.78f, c.B * 0.78f, c.A);
            }
        }
        ScreenRect r = n.Rect;
        // A filled image is cut from the right: 200 wide at a fill of 0.25 draws 50, and Fill
        // crops the sprite by the same share, so the picture isn't squeezed.
        float width = img.Filled ? r.Width * img.FillAmount : r.Width;
        if (width <= 0f || r.Height <= 0f)
        {
            return;
        }
        // On a node with text the outline belongs to the letters, and DrawText draws it.
        if (n.Outline is { Enabled: true } o && n.Text == null)
        {
            // Four copies to the diagonals, as for text: a border all round.
            Vector2 d = o.EffectDistance * n.Scale;
            Color oc = Handedness.Color(o.EffectColor, n.Alpha);
            // Only an opaque outline can take the shortcut: translucent copies build up where they
            // overlap, which a single fill wouldn't show.
            if (img.Sprite == null && oc.A == 255)
            {
                // For a plain panel the four copies together are the panel grown by the offset with the same
                // corners: one fill instead of four blended ones.
                var grown = new Rectangle(r.X - MathF.Abs(d.X), r.Y - MathF.Abs(d.Y), width + 2f * MathF.Abs(d.X), r.Height + 2f * MathF.Abs(d.Y));
                Fill(grown, img, oc, n.Scale);
                Fill(new Rectangle(r.X, r.Y, width, r.Height), img, Handedness.Color(c, n.Alpha), n.Scale);
                return;
            }
            Fill(new Rectangle(r.X + d.X, r.Y - d.Y, width, r.Height), img, oc, n.Scale);
            Fill(new Rectangle(r.X - d.X, r.Y - d.Y, width, r.Height), img, oc, n.Scale);
            Fill(new Rectangle(r.X + d.X, r.Y + d.Y, width, r.Height), img, oc, n.Scale);
            Fill(new Rectangle(r.X - d.X, r.Y + d.Y, width, r.Height), img, oc, n.Scale);
        }
        Fill(new Rectangle(r.X, r.Y, width, r.Height), img, Handedness.Color(c, n.Alpha), n.Scale);
    }

    private void Fill(Rectangle dst, UiImage img, Color color, float scale)
    {
        if (img.Sprite != null)
        {
            Texture2D tex = cache.Get(img.Sprite.Texture);
            float fill = img.Filled ? img.FillAmount : 1f;
            var src = new Rectangle(0, 0, tex.Width * fill, tex.Height);
            Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, color);
            return;
        }
        float radius = img.CornerRadius * scale;
        if (radius > 0.5f)
        {
            // Raylib takes roundness as a share of half the shorter side: a radius of 10 on a 100
            // by 40 panel gives 20 / 40 = 0.5. The floor of 1 avoids dividing by zero, and the
            // clamp stops at fully round ends.
            float roundness = Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(dst.Width, dst.Height)), 0f, 1f);
            Raylib.DrawRectangleRounded(dst, roundness, 8, color);
        }
        else
        {
            Raylib.DrawRectangleRec(dst, color);
        }
    }

    private void DrawText(in UiNode n, UiText t)
    {
        float size = t.FontSize * n.Scale;
        if (size < 1f)
        {
            return;
        }
        bool bold = t.Weight == FontWeight.Bold;
        ScreenRect r = n.Rect;
        Lines(t.Text, size, bold, t.Wrap ? r.Width : float.PositiveInfinity);
        float lineHeight = size * 1.1f;
        float total = lineHeight * _lines.Count;
        (int col, int row) = Place(t.Alignment);
        // At size 20, three lines take 66, so in a rectangle 100 high the middle row starts 17
        // below the top. Text taller than the rectangle spills over, evenly at both ends when
        // centred.
        float y = row == 0 ? r.Y : row == 1 ? r.Y + (r.Height - total) * 0.5f : r.Bottom - total;
        Color color = Handedness.Color(t.Color, n.Alpha);
        Outline? o = n.Outline is { Enabled: true } ol ? ol : null;
        foreach (string line in _lines)
        {
            float w = fonts.Measure(line, size, bold).X;
            float x = col == 0 ? r.X : col == 1 ? r.X + (r.Width - w) * 0.5f : r.Right - w;
            var at = new Vector2(x, y + (lineHeight - size) * 0.5f);
            if (o != null)
            {
                Vector2 d = o.EffectDistance * n.Scale;
                Color oc = Handedness.Color(o.EffectColor, n.Alpha);
                // Offsets to all four diagonals, so the outline is even around the letters.
                fonts.Draw(line, at + new Vector2(d.X, -d.Y), size, oc, bold);
                fonts.Draw(line, at + new Vector2(-d.X, -d.Y), size, oc, bold);
                fonts.Draw(line, at + new Vector2(d.X, d.Y), size, oc, bold);
                fonts.Draw(line, at + new Vector2(-d.X, d.Y), size, oc, bold);
            }
            fonts.Draw(line, at, size, color, bold);
            y += lineHeight;
        }
    }

    /// <summary>Splits a text at line feeds and, when wrapping, between words that pass the width.</summary>
    private void Lines(string text, float size, bool bold, float maxWidth)
    {
        _lines.Clear();
        // A single line that fits skips the cache and costs one measurement at most.
        if (text.IndexOf('\n') < 0 && (float.IsPositiveInfinity(maxWidth) || fonts.Measure(text, size, bold).X <= maxWidth))
        {
            _lines.Add(text);
            return;
        }
        // Wrapping measures word by word: keep the result while the text, size and width stay the same.
        var key = (text, (int)(size * 16f), bold, float.IsPositiveInfinity(maxWidth) ? -1 : (int)maxWidth);
        if (_wrapped.TryGetValue(key, out string[]? cached))
        {
            _lines.AddRange(cached);
            return;
        }
        foreach (string para in text.Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth))
            {
                _lines.Add(para);
                continue;
            }
            string current = "";
            foreach (string word in para.Split(' '))
            {
                string next = current.Length == 0 ? word : current + " " + word;
                // Testing for a non-empty line first keeps a word wider than the limit whole on
                // its own line, with no blank line before it.
                if (current.Length > 0 && fonts.Measure(next, size, bold).X > maxWidth)
                {
                    _lines.Add(current);
                    current = word;
                }
                else
                {
                    current = next;
                }
            }
            // Added even when empty, so a blank paragraph keeps its height.
            _lines.Add(current);
        }
        // Texts that keep changing would grow the cache without end, so it is emptied whole once
        // past 512 entries.
        if (_wrapped.Count > 512)
        {
            _wrapped.Clear();
        }
        // Stores a copy, because the next call clears the shared list.
        _wrapped[key] = [.. _lines];
    }

    private void DrawCaret(Engine engine, InputField f, in UiNode fieldNode)
    {
        // Blinks on real time: shown at 3.2 s, hidden at 3.7 s.
        if (engine.Time.RealTime % 1.0 >= 0.5)
        {
            return;
        }
        UiText t = f.TextComponent!;
        // The label's own node gives its rectangle and scale.
        foreach (UiNode n in UiSystem.Of(engine).Nodes)
        {
            if (n.Text != t)
            {
                continue;
            }
            float size = t.FontSize * n.Scale;
            bool bold = t.Weight == FontWeight.Bold;
            // The slice below would throw on a position outside the text.
            int caret = Math.Clamp(f.CaretPosition, 0, f.Text.Length);
            float full = fonts.Measure(f.Text, size, bold).X;
            float before = caret == 0 ? 0f : fonts.Measure(f.Text[..caret], size, bold).X;
            (int col, _) = Place(t.Alignment);
            // The whole text's width fixes where the line starts, as in DrawText: 80 wide, centred
            // in 200, starts at 60, and a caret after the first 30 lands at 91.
            float x0 = col == 0 ? n.Rect.X : col == 1 ? n.Rect.X + (n.Rect.Width - full) * 0.5f : n.Rect.Right - full;
            float y = n.Rect.Y + (n.Rect.Height - size) * 0.5f;
            Raylib.DrawRectangleRec(new Rectangle(x0 + before + 1f, y, MathF.Max(2f, size * 0.08f), size), Handedness.Color(t.Color, fieldNode.Alpha));
            return;
        }
    }

    private void DrawLabel(in GuiLabel l)
    {
        float size = Math.Max(1, l.Style.FontSize);
        Vector2 m = fonts.Measure(l.Text, size, false);
        (int col, int row) = Place(l.Style.Alignment);
        float x = col == 0 ? l.X : col == 1 ? l.X + (l.Width - m.X) * 0.5f : l.X + l.Width - m.X;
        float y = row == 0 ? l.Y : row == 1 ? l.Y + (l.Height - m.Y) * 0.5f : l.Y + l.Height - m.Y;
        // Readouts sit over sky, sea and road alike: a dark rim keeps any colour readable on all of them.
        fonts.DrawOutlined(l.Text, new Vector2(x, y) + m * 0.5f, size, Handedness.Color(l.Style.TextColor), ReadoutRim,
            MathF.Max(1f, size / 14f), false);
    }

    private static readonly Color ReadoutRim = new(10, 16, 36, 220);

    /// <summary>
    /// Relies on the enum running row by row, three to a row: 5 gives column 2, row 1, which
    /// callers read as right and middle.
    /// </summary>
    private static (int Col, int Row) Place(TextAnchor a) => ((int)a % 3, (int)a / 3);
}
