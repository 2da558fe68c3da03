using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Backend;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Content.Screens;

/// <summary>The menu's card that gives the guest being played an e-mail address and password: the same account and
/// progress, now reachable from any machine once the address is verified.</summary>
public static class LinkEmailCard
{
    /// <summary>Builds the card (hidden) and returns the behaviour behind its form.</summary>
    public static EmailLoginAndRegister Build(Transform root)
    {
        var pop = ScreenKit.Popup(root, "LinkEmailCard", "Link an e-mail address to this guest.\nYour coins, bikes and levels stay with it.", 520);
        pop.transform.Find("Dialog/Message")!.gameObject.GetComponent<Text>()!.fontSize = 21;
        var col = pop.transform.Find("Dialog")!;
        var form = pop.AddComponent<EmailLoginAndRegister>();
        form.registrationEmailText = ScreenKit.Field(col, "Email", "E-mail address");
        form.registrationPasswordText = ScreenKit.Field(col, "Password", "Password (6 or more characters)", password: true);
        form.playerNameText = ScreenKit.Field(col, "Name", "Rider name");
        var message = UIFactory.Text(col, "Message2", "", 19, TextAnchor.MiddleCenter);
        message.color = UITheme.Default.textDim;
        message.rectTransform.sizeDelta = new(0, 70);
        form.errorMessage = message;
        var row = UIFactory.Element(col, "Buttons");
        row.sizeDelta = new(0, 52);
        row.gameObject.AddComponent<HorizontalLayoutGroup>().spacing = 12;
        ScreenKit.PrimaryButton(row.transform, "Link", "LINK", form.RegisterButton).GetComponent<RectTransform>()!.sizeDelta = new(250, 52);
        ScreenKit.PlainButton(row.transform, "Close", "CLOSE", () => pop.SetActive(false)).GetComponent<RectTransform>()!.sizeDelta = new(250, 52);
        return form;
    }

    /// <summary>Opens the card with the rider's current name filled in.</summary>
    public static void Open(EmailLoginAndRegister form)
    {
        if (form.playerNameText != null && form.playerNameText.text.Length == 0) form.playerNameText.text = GameManager.playerName;
        if (form.errorMessage != null) form.errorMessage.text = "";
        form.gameObject.SetActive(true);
    }
}
