/*
 * Builds the display's page buttons under a given root, in one of two layouts chosen by the phone
 * flag: a lone launcher button, or a box of page buttons with the launcher and a key hint last.
 * Clicks go straight to the app, which opens the page or the launcher.
 */
using Halvorn.Client.App;
using Halvorn.Client.UI;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;

namespace Halvorn.Client.Hud;

/// <summary>The page buttons of the display: four pages and the launcher on desktop, the launcher alone on phones.</summary>
public sealed class HudMenu(Hud hud)
{
    public Element? Box { get; private set; }

    /// <summary>
    /// Removes no earlier menu: a second call adds another, and Box then points at the newer one
    /// alone.
    /// </summary>
    public void BuildMenu(Element root)
    {
        var app = hud.App;
        if (hud.PhoneHud)
        {
            var button = Ui.In(Plain(app.OpenLauncher, "p-menubtn", "glass"), root);
            Ui.In(K.Icon(Art.Icon("grip-vertical"), 20, Theme.TextPrimary), button);
            Box = button;
            return;
        }

        var menu = Ui.In(K.Box("h-menu", "glass"), root);
        Box = menu;
        MenuButton(menu, "rocket", "actions.shop", "shop");
        // Label key and page id are independent: this button reads actions.inventory but opens
        // ship.
        MenuButton(menu, "shield", "actions.inventory", "ship");
        MenuButton(menu, "map", "actions.minimap", "map");
        MenuButton(menu, "target", "actions.quests", "quests");
        var more = Ui.In(Plain(app.OpenLauncher, "h-menu__btn", "h-menu__btn--more"), menu);
        Ui.In(K.Icon(Art.Icon("grip-vertical"), 20, Theme.TextPrimary), more);
        Ui.In(K.Text(I18n.T("phoneNav.more"), "h-menu__label"), more);
        Ui.In(Ui.Cls(K.Key(KeyNames.Of(Key.Tab)), "keyhint", "mt-6"), menu);
    }

    public Button MenuButton(Element menu, string icon, string label, string page)
    {
        // The lambda reads hud.App at the click, whereas the launcher buttons keep the handler
        // taken at build time.
        var button = Ui.In(Plain(() => hud.App.OpenPage(page), "h-menu__btn"), menu);
        Ui.In(K.Icon(Art.Icon(icon), 20, Theme.TextPrimary), button);
        Ui.In(K.Text(I18n.T(label), "h-menu__label", "nowrap"), button);
        return button;
    }

    private static Button Plain(Action onClick, params string[] classes)
    {
        // The default class comes off before the caller's classes go on, so these decide the look.
        var button = new Button(null, onClick);
        button.RemoveClass(Button.DefaultClass);
        return Ui.Cls(button, classes);
    }
}
