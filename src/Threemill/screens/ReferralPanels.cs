/*
 * Builds two buttons and the two covering panels they belong to, all driven by one dylink
 * component. Build creates the component first, because the buttons take its methods as handlers,
 * then makes the panels, stores their changeable parts in its fields and hides them. The component
 * is returned so that the caller can attach its own callback, as the profile screen does to update
 * the balance.
 */
using Threemill.Economy;
using Threemill.Platform;
using Threemill.Referrals;

namespace Threemill.Screens;

/// <summary>
/// The referral controls of the profile screen: a row with "Invite friends" and "Enter a code", the invite panel (the
/// player's code, the invite link, copying it) and the code-entry panel (a friend's code, applying it).
/// </summary>
public static class ReferralPanels
{
    /// <summary>
    /// Canvas coordinates: Mid centres the row, and PanelY is the height at which both panels are
    /// centred.
    /// </summary>
    const float Mid = Theme.W / 2;
    const float PanelY = 400;

    /// <param name="rowY">Where the row of the two buttons sits.</param>
    public static dylink Build(Screen s, float rowY)
    {
        // Its fields stay unset until the assignments near the end, so nothing in between may call
        // its handlers.
        var invite = s.Ui("referrals").AddComponent<dylink>();

        // Centres 86 either side of the middle with widths of 160 leave a gap of 12 between the
        // two buttons.
        Theme.Button(s, "invite button", "Invite friends", Mid - 86, rowY, invite.invitebut, 160, 40, Theme.PanelColor, Theme.Accent, textSize: 17);
        Theme.Button(s, "code button", "Enter a code", Mid + 86, rowY, invite.redeembu, 160, 40, Theme.PanelColor, Theme.Accent, textSize: 17);

        // The invite panel.
        var (invt, inviteBox) = Modal(s, "invite panel", 390, 390);
        Theme.Label(s, "invite title", "Invite a friend", 0, -158, 25, inviteBox, bold: true);
        // The amounts come from Coins, and the code panel shows the same two with the roles
        // swapped: here the reader is the code's owner, there the one who enters it.
        Theme.Label(s, "invite line", $"When a friend applies your code, you get\n{Coins.ReferralOwner} coins and your friend {Coins.ReferralEntered}.",
            0, -112, 16, inviteBox, Theme.TextDim, 370);
        Theme.Label(s, "invite code label", "Your code", 0, -64, 15, inviteBox, Theme.TextDim);
        var ter = Theme.Label(s, "invite code", "", 0, -28, 42, inviteBox, Theme.Accent, bold: true);
        Theme.Label(s, "invite link label", "Your invite link", 0, 18, 15, inviteBox, Theme.TextDim);
        var inv = Theme.Field(s, "invite link", "", 0, 52, inviteBox, w: 360);
        inv.FontSize = 12;
        // The limit is the longest link ReferralWire allows, so a full link fits in the field.
        inv.CharacterLimit = ReferralWire.MaxLinkLength;
        var copied = Theme.Panel(s, "link copied", 0, 98, 150, 30, Theme.Good, inviteBox, radius: 15, hits: false);
        Theme.Label(s, "link copied text", "link copied", 0, 0, 16, copied, Theme.AccentText, 140, bold: true);
        Theme.Button(s, "copy link", "Copy link", -86, 150, invite.sharee, 160, 50, parent: inviteBox, textSize: 19);
        Theme.Button(s, "invite close", "Close", 86, 150, invite.close, 160, 50, Theme.PanelColor, Theme.Text, inviteBox, 19);

        // The code-entry panel.
        var (codeapply, codeBox) = Modal(s, "code panel", 390, 350);
        Theme.Label(s, "code title", "Enter a friend's code", 0, -138, 25, codeBox, bold: true);
        Theme.Label(s, "code line", $"You get {Coins.ReferralEntered} coins and your friend {Coins.ReferralOwner}.\nOne code per account.",
            0, -92, 16, codeBox, Theme.TextDim, 370);
        var coderecive = Theme.Field(s, "code field", $"Code ({ReferralWire.CodeLength} characters)", 0, -34, codeBox, w: 240);
        // This cap is a number of its own and does not follow ReferralWire.CodeLength, which only
        // sets the field's text here.
        coderecive.CharacterLimit = 32;
        // Title and reason hang on one empty parent, so a single switch shows both. The applied
        // group below has the same position, so only one of the two should be visible at a time.
        var invalid = s.Ui("code invalid", 0, 34, codeBox);
        Theme.Label(s, "code invalid title", "That code can't be applied", 0, -10, 18, invalid, Theme.Bad, 370, bold: true);
        // Starts with the general refusal text and is kept in a field so that the reason can be
        // replaced.
        var why = Theme.Label(s, "code invalid why", dylink.Refused, 0, 14, 14, invalid, Theme.TextDim, 370);
        var applied = s.Ui("code applied", 0, 34, codeBox);
        Theme.Label(s, "code applied title", $"Code applied: +{Coins.ReferralEntered} coins", 0, -6, 20, applied, Theme.Good, 370, bold: true);
        Theme.Label(s, "code applied line", $"Your friend gets {Coins.ReferralOwner}.", 0, 18, 15, applied, Theme.TextDim, 370);
        Theme.Button(s, "code apply", "Apply", -86, 120, invite.apllycode, 160, 50, parent: codeBox, textSize: 19);
        Theme.Button(s, "code close", "Close", 86, 120, invite.redeemcanc, 160, 50, Theme.PanelColor, Theme.Text, codeBox, 19);
        // While a code is applied the panel is covered, so the apply control cannot be pressed twice.
        var loading = Theme.Panel(s, "code loading", 0, 0, 390, 350, Theme.Shade, codeBox);
        // The cover repeats the code panel's 390 by 350 by hand; if that panel is resized, the
        // cover must be resized with it or controls will show at the edges.
        Theme.Spinner(s, "code loading spinner", 0, 20, loading);
        Theme.Label(s, "code loading text", "Applying the code...", 0, 66, 17, loading, Theme.Text);

        invite.invt = invt;
        invite.ter = ter;
        invite.inv = inv;
        invite.coderecive = coderecive;
        invite.codeapply = codeapply;
        invite.invalid = invalid;
        invite.applied = applied;
        invite.loading = loading;
        invite.copied = copied;
        invite.why = why;
        // The badge, both outcomes and the cover are hidden separately from the panels that
        // contain them. Otherwise showing a panel would bring them all up with it.
        foreach (var o in new[] { invt, copied, codeapply, invalid, applied, loading })
            o.SetActive(false);
        return invite;
    }

    /// <summary>
    /// Returns two objects with different uses: root is what gets shown and hidden, box is the
    /// parent for the contents. Hiding only the box would leave the curtain over the screen.
    /// </summary>
    static (GameObject root, GameObject box) Modal(Screen s, string name, float w, float h)
    {
        var root = Theme.Curtain(s, name);
        // Children are placed from the curtain's centre, so half the canvas height is taken off
        // PanelY. On a canvas 800 high, 400 would become 0.
        var box = Theme.Panel(s, name + " box", 0, PanelY - Theme.H / 2, w, h, Theme.PanelLight, root);
        return (root, box);
    }
}
