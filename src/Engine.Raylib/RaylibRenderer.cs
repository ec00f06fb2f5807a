/*
 * Replays one frame's draw commands as raylib calls, in list order, so later commands cover
 * earlier ones. Draw sets the blending, follows the clip rectangle and passes sprites to
 * DrawSprite and texts to DrawText. Sprites get their texture through TryTexture, which keeps each
 * one until Dispose; texts are cut into runs of one font, and DrawPiece encodes each run into a
 * shared byte buffer. WindowHost calls Draw between raylib's begin and end calls, for the window
 * or for the screenshot's off-screen target, and must call Dispose while the window is still open.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using RL = Raylib_cs;

namespace Engine.Raylib;

// Executes the engine's draw list; it decides nothing about layout. Textures are decoded once per texture asset.
internal sealed class RaylibRenderer : IDisposable
{
    /// <summary>
    /// OpenGL's own enum values, since rlgl takes blend factors as raw integers.
    /// </summary>
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    /// <summary>
    /// Keyed by reference: two asset objects with the same content each get their own texture.
    /// </summary>
    private readonly Dictionary<Texture, RL.Texture2D> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Assets that would not decode, kept so that the decoding and its error line are not repeated
    /// every frame.
    /// </summary>
    private readonly HashSet<Texture> _failed = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Borrowed: WindowHost disposes the fonts itself, after the renderer.
    /// </summary>
    private readonly FontSet _fonts;
    private byte[] _utf8 = new byte[256];

    public RaylibRenderer(FontSet fonts)
    {
        _fonts = fonts;
    }

    public static RL.Color ToRaylib(Color c) => new(Color.ToByte(c.r), Color.ToByte(c.g), Color.ToByte(c.b), Color.ToByte(c.a));

    public void Draw(DrawList list)
    {
        RL.Raylib.ClearBackground(ToRaylib(list.ClearColor));

        // Colours blend by their alpha as usual, but the frame's own alpha is covered, not multiplied: with one blend
        // for both, a half-transparent backdrop left the frame three-quarters opaque, and a screenshot of it showed
        // the backdrop grey over whatever the viewer put behind it.
        RL.Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        // This mode uses the factors set just before, so the order matters. Half-transparent over
        // opaque gives an alpha of 0.5 + 1 × 0.5 = 1, where a single blend would give 0.5 × 0.5 +
        // 0.5 = 0.75.
        RL.Raylib.BeginBlendMode(RL.BlendMode.CustomSeparate);
        bool scissor = false;
        Rect current = default;
        foreach (DrawCommand cmd in list.Commands)
        {
            // Scissor calls are made only when the clip changes, because each one makes raylib
            // flush its batch. The rectangle of an unclipped command is not compared.
            if (cmd.IsClipped != scissor || (scissor && cmd.ClipRect != current))
            {
                if (scissor)
                {
                    RL.Raylib.EndScissorMode();
                }

                scissor = cmd.IsClipped;
                current = cmd.ClipRect;
                if (scissor)
                {
                    // Raylib takes whole pixels: the start rounds down and the size rounds up on
                    // its own, so x 10.6 and width 20.2 become 10 and 21.
                    RL.Raylib.BeginScissorMode((int)MathF.Floor(current.X), (int)MathF.Floor(current.Y), (int)MathF.Ceiling(current.Width), (int)MathF.Ceiling(current.Height));
                }
            }

            switch (cmd.Kind)
            {
                case DrawKind.Quad:
                    // With half the size as origin, raylib places and rotates the rectangle about
                    // its centre: centre (100, 50) and size (40, 20) cover 80 to 120 across and 40
                    // to 60 down.
                    RL.Raylib.DrawRectanglePro(new RL.Rectangle(cmd.Center.X, cmd.Center.Y, cmd.Size.X, cmd.Size.Y), cmd.Size / 2f, cmd.Rotation, ToRaylib(cmd.Color));
                    break;
                case DrawKind.Sprite:
                    DrawSprite(cmd);
                    break;
                case DrawKind.Text:
                    DrawText(cmd);
                    break;
            }
        }

        // The last command may have been clipped, and the scissor would otherwise stay on for
        // later drawing.
        if (scissor)
        {
            RL.Raylib.EndScissorMode();
        }

        RL.Raylib.EndBlendMode();
    }

    public void Dispose()
    {
        foreach (RL.Texture2D texture in _textures.Values)
        {
            RL.Raylib.UnloadTexture(texture);
        }

        _textures.Clear();
    }

    private void DrawSprite(in DrawCommand cmd)
    {
        Sprite sprite = cmd.Sprite!;
        if (!TryTexture(sprite.Texture, out RL.Texture2D texture))
        {
            // Without a texture the sprite's area is still filled in its tint, so the element
            // keeps its place on screen.
            RL.Raylib.DrawRectanglePro(new RL.Rectangle(cmd.Center.X, cmd.Center.Y, cmd.Size.X, cmd.Size.Y), cmd.Size / 2f, cmd.Rotation, ToRaylib(cmd.Color));
            return;
        }

        // Source area in texture pixels: X and Y are its corner, Z its width and W its height.
        Vector4 r = sprite.Rect;
        RL.Raylib.DrawTexturePro(texture, new RL.Rectangle(r.X, r.Y, r.Z, r.W), new RL.Rectangle(cmd.Center.X, cmd.Center.Y, cmd.Size.X, cmd.Size.Y), cmd.Size / 2f, cmd.Rotation, ToRaylib(cmd.Color));
    }

    private void DrawText(in DrawCommand cmd)
    {
        ReadOnlySpan<char> text = cmd.TextChars.Span;
        RL.Color color = ToRaylib(cmd.Color);
        float x = 0f;
        int start = 0;
        float radians = cmd.Rotation * MathF.PI / 180f;
        // Unit vector of the writing direction; at 90 degrees it is (0, 1), down the screen. Each
        // run starts x pixels along it from the command's position.
        var along = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        while (start < text.Length)
        {
            // Split the run where the font changes (Chinese characters may come from the fallback font).
            GlyphAtlas? atlas = _fonts.AtlasFor(cmd.Font, text[start]);
            // A run has at least one character, so the outer loop moves on even when the font
            // changes at every character.
            int end = start + 1;
            while (end < text.Length && ReferenceEquals(_fonts.AtlasFor(cmd.Font, text[end]), atlas))
            {
                end++;
            }

            ReadOnlySpan<char> piece = text.Slice(start, end - start);
            float width = 0f;
            foreach (char c in piece)
            {
                width += _fonts.Advance(cmd.Font, cmd.FontSize, c);
            }

            if (atlas is not null)
            {
                // Both calls may reload the atlas, which unloads its former font, so atlas.Font is
                // read only after them.
                atlas.RequestSize(cmd.FontSize);
                atlas.Ensure(piece);
                Vector2 at = cmd.Position + (along * x);
                DrawPiece(atlas.Font, piece, at, cmd.Rotation, cmd.FontSize, 0f, color);
                if (cmd.Bold)
                {
                    // No bold face is shipped: a second pass a hair to the right thickens the strokes.
                    DrawPiece(atlas.Font, piece, at + (along * MathF.Max(1f, cmd.FontSize / 24f)), cmd.Rotation, cmd.FontSize, 0f, color);
                }
            }
            else
            {
                DrawPiece(RL.Raylib.GetFontDefault(), piece, cmd.Position + (along * x), cmd.Rotation, cmd.FontSize, 1f, color);
            }

            x += width;
            start = end;
        }
    }

    // Hands the characters to raylib as NUL-terminated UTF-8 in a buffer kept between frames, so drawing a text makes
    // no string and no copy on the heap.
    private unsafe void DrawPiece(RL.Font font, ReadOnlySpan<char> piece, Vector2 at, float rotation, float fontSize, float spacing, RL.Color color)
    {
        // Room for the worst case plus the NUL: 100 characters need 303 + 1 = 304 bytes, so a
        // buffer of 256 grows to 512.
        int needed = System.Text.Encoding.UTF8.GetMaxByteCount(piece.Length) + 1;
        if (_utf8.Length < needed)
        {
            _utf8 = new byte[Math.Max(needed, _utf8.Length * 2)];
        }

        int length = System.Text.Encoding.UTF8.GetBytes(piece, _utf8);
        // The buffer still holds bytes of earlier texts; raylib stops reading at this NUL.
        _utf8[length] = 0;
        fixed (byte* text = _utf8)
        {
            // A zero origin makes the text turn about its own start, which is why DrawText can
            // place rotated runs one by one.
            RL.Raylib.DrawTextPro(font, (sbyte*)text, at, Vector2.Zero, rotation, fontSize, spacing, color);
        }
    }

    private bool TryTexture(Texture asset, out RL.Texture2D texture)
    {
        if (_textures.TryGetValue(asset, out texture))
        {
            return true;
        }

        if (_failed.Contains(asset))
        {
            return false;
        }

        RL.Image image = RL.Raylib.LoadImageFromMemory(".png", asset.EncodedData);
        unsafe
        {
            if (image.Data == null)
            {
                Log.Error("Window: could not decode the PNG texture " + asset.Name + ".");
                _failed.Add(asset);
                return false;
            }
        }

        texture = RL.Raylib.LoadTextureFromImage(image);
        // The pixels are on the graphics card by now, so the decoded copy in main memory can go.
        RL.Raylib.UnloadImage(image);
        RL.Raylib.SetTextureFilter(texture, RL.TextureFilter.Bilinear);
        _textures.Add(asset, texture);
        return true;
    }
}
