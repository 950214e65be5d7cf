using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Vorlenta.Art.Cards;
using Vorlenta.Game.Cards;
using Vorlenta.Game.Platform;

namespace Vorlenta.Desktop.Screens.Match;

/// <summary>
/// The chosen design's card pictures: the sheet the main menu downloaded into the data folder, cut by the atlas.
/// When the file is missing or unreadable the design is painted here, so a match can always be played.
/// </summary>
public sealed class CardSheet : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly Task<byte[]>? _painting;
    private Texture2D? _texture;

    public CardSheet(GraphicsDevice device, string file, string design, ILog log)
    {
        _device = device;
        try
        {
            _texture = Load(File.ReadAllBytes(file));
            if (_texture.Width != MazzoAtlas.SheetWidth || _texture.Height != MazzoAtlas.SheetHeight)
                throw new InvalidDataException($"{_texture.Width}×{_texture.Height}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or InvalidDataException)
        {
            _texture?.Dispose();
            _texture = null;
            log.Warning($"no mazzo ({Path.GetFileName(file)}: {e.Message}); lo disegno qui");
            var name = DeckDesigns.Exists(design) ? design : DeckDesigns.Names[0];
            _painting = Task.Run(() => CardSheetPainter.Paint(name));
        }
    }

    /// <summary>The sheet, or null while the fallback is still being painted.</summary>
    public Texture2D? Texture
    {
        get
        {
            if (_texture is null && _painting is { IsCompletedSuccessfully: true } done)
                _texture = Load(done.Result);
            return _texture;
        }
    }

    /// <summary>The cell of picture i: 0 is the back, 1..40 the faces. Rows count from the bottom of the sheet.</summary>
    public static Rectangle Cell(int picture)
    {
        var column = MazzoAtlas.Columns[picture];
        var row = MazzoAtlas.RowsFromBottom[picture];
        return new Rectangle(column * MazzoAtlas.CellWidth, MazzoAtlas.SheetHeight - MazzoAtlas.CellHeight * (row + 1),
            MazzoAtlas.CellWidth, MazzoAtlas.CellHeight);
    }

    private Texture2D Load(byte[] png)
    {
        using var stream = new MemoryStream(png);
        // PNG pictures are straight alpha; the sprite batch expects it premultiplied.
        return Texture2D.FromStream(_device, stream, DefaultColorProcessors.PremultiplyAlpha);
    }

    public void Dispose()
    {
        _texture?.Dispose();
        _texture = null;
    }
}
