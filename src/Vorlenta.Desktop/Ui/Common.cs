/*
 * Binds two reusable widgets to models passed in by the caller: a modal wait indicator and an
 * avatar picture with medals. Each view builds its widget tree once in the constructor and exposes
 * it as Root for the caller to place; the caller then has to call Update every frame to carry the
 * model's state across. Pictures are looked up during Update, and a lookup that yields null is
 * repeated on the next call. Labels and visibility are written only when they differ from the
 * model.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Vorlenta.Game.Ui;

namespace Vorlenta.Desktop.Ui;

/// <summary>The wait indicator: a spinning coin and a text over a dimmed screen.</summary>
public sealed class WaitCursorView
{
    private readonly WaitCursor _model;
    private readonly Pictures _pictures;
    private readonly Image _spinner;
    private readonly Label _text;

    public WaitCursorView(Skin skin, Pictures pictures, WaitCursor model, string id = "waitCursor")
    {
        _model = model;
        _pictures = pictures;
        var card = skin.Card(null, 360, 220);
        var stack = new VerticalStackPanel { Spacing = 18, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
        // The origin sits at the centre so that Rotation spins the coin in place instead of
        // swinging it around a corner.
        _spinner = new Image
        {
            Width = 84,
            Height = 84,
            HorizontalAlignment = HorizontalAlignment.Center,
            TransformOrigin = new Vector2(0.5f, 0.5f),
        };
        _text = skin.Text("", 24, Skin.Cream, bold: true, id: id + ".testo");
        _text.HorizontalAlignment = HorizontalAlignment.Center;
        stack.Widgets.Add(_spinner);
        stack.Widgets.Add(_text);
        card.Widgets.Add(stack);
        Root = skin.Modal(id, card);
        Root.Visible = false;
    }

    public Panel Root { get; }

    public void Update()
    {
        // The model advances before its state is read, and also while hidden, because the early
        // return comes later.
        _model.Update();
        if (Root.Visible != _model.Visible)
            Root.Visible = _model.Visible;
        if (!_model.Visible)
            return;
        _spinner.Renderable ??= _pictures.Icon("Coin", 128);
        // Two degrees a frame on screen reads better than one; the model keeps its own one-degree count.
        _spinner.Rotation = _model.Angolo * 4;
        if (_text.Text != _model.testo)
            _text.Text = _model.testo;
    }
}

/// <summary>An avatar view: the picture with its three medal badges.</summary>
public sealed class AvatarView
{
    private readonly AvatarManager _model;
    private readonly Pictures _pictures;
    private readonly Image _image;
    private readonly (Panel Badge, Label Count, MedagliaManager Model)[] _medals;
    /// <summary>
    /// The avatar whose picture is in _image, or null when there is none. It lags behind the model
    /// while the picture is unavailable.
    /// </summary>
    private string? _shown;

    public AvatarView(Skin skin, Pictures pictures, AvatarManager model, int size, string id = "avatar")
    {
        _model = model;
        _pictures = pictures;
        // The extra 20 makes room for the medal row: with size 100 the root is 120 high, and the
        // 30-high badges at its bottom span 90 to 120, overlapping the picture by 10.
        Root = new Panel { Id = id, Width = size, Height = size + 20 };
        var frame = new Panel
        {
            Width = size,
            Height = size,
            Background = new SolidBrush(new Color(0xFB, 0xF4, 0xE4)),
            Border = new SolidBrush(Skin.Gold),
            BorderThickness = new Thickness(3),
        };
        _image = new Image { Id = id + ".picture", ResizeMode = ImageResizeMode.Stretch };
        frame.Widgets.Add(_image);
        Root.Widgets.Add(frame);
        var row = new HorizontalStackPanel { Spacing = 4, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Bottom };
        // The three arrays are read with one index, so gold, silver and bronze must keep the same
        // order in each.
        Color[] colors = [new(0xF2, 0xBA, 0x22), new(0xC8, 0xCE, 0xD6), new(0xC0, 0x7A, 0x3A)];
        MedagliaManager[] models = [model.medagliaOro, model.medagliaArgento, model.medagliaBronzo];
        string[] names = ["oro", "argento", "bronzo"];
        _medals = new (Panel, Label, MedagliaManager)[3];
        for (var i = 0; i < 3; i++)
        {
            var badge = new Panel
            {
                Id = $"{id}.medaglia.{names[i]}",
                Width = 30,
                Height = 30,
                Background = new SolidBrush(colors[i]),
                Border = new SolidBrush(Skin.Ink),
                BorderThickness = new Thickness(2),
            };
            var count = skin.Text("0", 14, Skin.Ink, bold: true);
            count.HorizontalAlignment = HorizontalAlignment.Center;
            count.VerticalAlignment = VerticalAlignment.Center;
            badge.Widgets.Add(count);
            row.Widgets.Add(badge);
            _medals[i] = (badge, count, models[i]);
        }
        Root.Widgets.Add(row);
    }

    public Panel Root { get; }

    public void Update()
    {
        // _shown moves only together with the picture: when the lookup gives null, the old picture
        // stays and the next frame tries again. A null avatar clears the image at once.
        if (_shown != _model.avatar)
        {
            if (_model.avatar is null)
            {
                _image.Renderable = null;
                _shown = null;
            }
            else if (_pictures.Avatar(_model.avatar) is { } picture)
            {
                _image.Renderable = picture;
                _shown = _model.avatar;
            }
        }
        foreach (var (badge, count, m) in _medals)
        {
            if (badge.Visible != m.Visible)
                badge.Visible = m.Visible;
            if (count.Text != m.valoreText)
                count.Text = m.valoreText;
        }
    }
}
