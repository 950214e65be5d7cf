namespace Vorlenta.Game.Match;

/// <summary>The in-match pop-up menu: chat, mute, volume and leave.</summary>
public sealed class MenuMatch
{
    private readonly GamePanel _panel;

    internal MenuMatch(GamePanel panel) => _panel = panel;

    public bool panel { get; private set; }

    /// <summary>The chat's mute vote is open only while the match chat is on; this client has no match chat yet.</summary>
    public bool MuteButtonInteractable => false;

    public void onClickButton() => panel = !panel;

    public void OnClickVolume() => _panel.OnShowVolume();

    public void OnClickEsci() => _panel.OnClickEsci();

    public void HidePanel() => panel = false;
}
