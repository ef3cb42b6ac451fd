using System.Numerics;
using Kartal.Platform.Core;
using Kartal.Platform.UI;

namespace Kartal.Game.Ui;

/// <summary>
/// Asks once before a step that cannot be taken back (quitting, spending money, signing out): a dialog with the
/// question, a yes and a no button. Yes runs the action it was asked for, no (or Escape) closes it and nothing happens.
/// By keyboard and pad it opens with yes chosen, so Enter confirms and Escape declines.
/// </summary>
public sealed class ConfirmDialog : Component
{
    public Label? Title { get; set; }
    public Label? Message { get; set; }
    public Label? YesText { get; set; }
    public Button? YesButton { get; set; }
    public Button? NoButton { get; set; }

    private Action? _onYes;

    public bool IsOpen => SceneObject.ActiveSelf;

    /// <summary>Opens the dialog; <paramref name="onYes"/> runs if the player says yes.</summary>
    public void Ask(string title, string message, string yes, Action onYes)
    {
        if (Title is not null) Title.Text = title;
        if (Message is not null) Message.Text = message;
        if (YesText is not null) YesText.Text = yes;
        _onYes = onYes;
        SceneObject.SetActive(true);
    }

    public void Yes()
    {
        var action = _onYes;
        Close();
        action?.Invoke();
    }

    public void No() => Close();

    private void Close()
    {
        _onYes = null;
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// Builds the dialog under <paramref name="root"/>, hidden, and puts it on <paramref name="nav"/> (when given) over the
    /// layers registered so far. <paramref name="name"/> names the panel; its buttons are name+"Evet" and name+"Hayir".
    /// </summary>
    public static ConfirmDialog Build(SceneObject root, string name, MenuNavigation? nav, ButtonStyle yesStyle = ButtonStyle.Positive)
    {
        var (panel, card, message) = UiKit.Dialog(root, name, "", "", new Vector2(600, 320));
        var dialog = panel.AddComponent(new ConfirmDialog { Message = message });
        dialog.Title = card.Transform.FindChild(name + "Baslik")?.SceneObject.GetComponent<Label>();
        var yes = UiKit.StyledButton(card, name + "Evet", "EVET", UiKit.Bottom, new Vector2(-130, UiKit.DialogButtonY), new Vector2(230, 60), dialog.Yes, yesStyle);
        dialog.YesText = yes.SceneObject.GetComponentInChildren<Label>();
        dialog.YesButton = yes;
        dialog.NoButton = UiKit.StyledButton(card, name + "Hayir", "VAZGEÇ", UiKit.Bottom, new Vector2(130, UiKit.DialogButtonY), new Vector2(230, 60), dialog.No, ButtonStyle.Ghost);
        panel.SetActive(false);
        if (nav is not null)
        {
            var layer = nav.Layer(panel, dialog.Yes, dialog.No);
            layer.First = yes;
            layer.OpensChosen = true;
        }
        return dialog;
    }
}
