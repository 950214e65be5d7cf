/*
 * Builds a heading, a coin count and a back button once, and leaves it to the screen using it to
 * place Root and call Update. The coin icon and the balance are filled in by Update, not by the
 * constructor, so the bar shows neither before the first call.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Ui;
using Vorlenta.Game.Ui;

namespace Vorlenta.Desktop.Screens;

/// <summary>The top bar of the coin screens: the title, the balance as it counts, and the way back.</summary>
public sealed class CoinsBar
{
    private readonly ViewContext _view;
    private readonly Image _icon;
    private readonly Label _coins;

    public CoinsBar(ViewContext view, string title, string id, Action back)
    {
        _view = view;
        var skin = view.Skin;
        Root = new Panel { Id = id + ".bar", Height = 92, VerticalAlignment = VerticalAlignment.Top, Background = skin.Bar, Margin = new Thickness(16, 12, 16, 0) };
        var heading = skin.Text(title, 40, Skin.Gold, bold: true);
        heading.Left = 24;
        heading.VerticalAlignment = VerticalAlignment.Center;
        Root.Widgets.Add(heading);
        var coins = new HorizontalStackPanel { Spacing = 10, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
        _icon = new Image { Width = 36, Height = 36, VerticalAlignment = VerticalAlignment.Center };
        _coins = skin.Text("", 30, Skin.Gold, bold: true, id: id + ".gettoni");
        _coins.VerticalAlignment = VerticalAlignment.Center;
        coins.Widgets.Add(_icon);
        coins.Widgets.Add(_coins);
        Root.Widgets.Add(coins);
        var indietro = skin.MakeButton("Indietro", id + ".indietro", Skin.Kind.Secondary, 170, 52);
        indietro.HorizontalAlignment = HorizontalAlignment.Right;
        indietro.VerticalAlignment = VerticalAlignment.Center;
        indietro.Margin = new Thickness(0, 0, 18, 0);
        // Plays the sound first and then runs the given action. The button goes through this same
        // property, so a screen that binds Back elsewhere gets both steps in the same order.
        Back = () =>
        {
            view.Program.PlaySound(Game.Platform.SoundClip.BackButton);
            back();
        };
        indietro.Click += (_, _) => Back();
        Root.Widgets.Add(indietro);
    }

    public Panel Root { get; }

    /// <summary>The way back, as the button and Esc take it.</summary>
    public Action Back { get; }

    public void Update()
    {
        // Asks for the icon at each Update until there is one; once it is set, the lookup is
        // skipped.
        _icon.Renderable ??= _view.Pictures.Icon("Coin", 64);
        // The balance is read and formatted each time, but the label is written only when the text
        // differs.
        var text = Numeri.Raggruppa(_view.Program.PlayerData.Gettoni);
        if (_coins.Text != text)
            _coins.Text = text;
    }
}
