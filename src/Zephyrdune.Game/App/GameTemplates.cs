using Zephyrdune.Engine;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.App;

/// <summary>Registers the view templates of the start-up and generic screens under their paths.</summary>
public static class GameTemplates
{
    public static void RegisterAll()
    {
        Templates.Register(UI.Views.SplashScreen.TemplatePath, UI.Views.SplashScreen.Build);
        Templates.Register(Vaultrun.SplashScreen.TemplatePath, Vaultrun.SplashScreen.Build);
        Templates.Register(BestScreen.TemplatePath, BestScreen.Build);
        Gameplay.GameViewTemplate.Register();
        Gameplay.Skyvault.SkyvaultScene.Register();
        Gameplay.Kestrel.KestrelScene.Register();
        Gameplay.Result.ResultViewTemplate.Register();
        Templates.Register(InfoView.TemplatePath, InfoView.Build);
        Templates.Register(InfoView.DestructiveTemplatePath, InfoView.BuildDestructive);
        Templates.Register(ActionLoadingView.TemplatePath, ActionLoadingView.Build);
        Templates.Register(GameApplication.UpdateViewPath, UpdateView.Build);
        Templates.Register(GameApplication.UpdateDatabaseViewPath, UpdateDatabaseView.Build);
        Templates.Register(GameApplication.MaintainanceViewPath, MaintainanceView.Build);
        Templates.Register(Sdk.Promo.FlashCrossPromoView.TemplatePath, Sdk.Promo.FlashCrossPromoView.Build);
        Templates.Register(GameApplication.RateViewPath, RateView.Build);
        Templates.Register(ATTPopupView.Path, ATTPopupView.Build);
        Templates.Register(MergeView.TemplatePath, MergeView.Build);
        Templates.Register(LinkView.TemplatePath, LinkView.Build);
        Templates.Register(ProviderAccountCard.TemplatePath, ProviderAccountCard.Build);
        Templates.Register(InfoPopup.TemplatePath, InfoPopup.Build);
        Templates.Register(VTLoginPopup.TemplatePath, VTLoginPopup.Build);
        Templates.Register(LanguagesView.TemplatePath, LanguagesView.Build);
        Templates.Register(DebugView.TemplatePath, DebugView.Build);
        Templates.Register(UI.Scripts.TutorialMaskPanel.TemplatePath, UI.Scripts.TutorialMaskPanel.Build);
        // The shop and the trophy road register their tabs before the menu fills the tabs still missing with their placeholder.
        Screens.Shop.ShopTemplates.RegisterAll();
        // The Items tab and the animated loot-box displays come before the reward chain's plain stand-ins.
        Screens.Inventory.InventoryTemplates.RegisterAll();
        Screens.Rewards.RewardTemplates.RegisterAll();
        Screens.Competition.CompetitionTemplates.RegisterAll();
        Screens.Menu.MenuTemplates.RegisterAll();
    }
}
