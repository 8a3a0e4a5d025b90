using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;

namespace Zephyrdune.Game.Sdk.Ads;

/// <summary>Holds the widgets of a native-ad layout for whoever fills them; it has no behaviour of its own.</summary>
public sealed class NativeAdPanel : Behaviour
{
    public Label? advertiserName;
    public Label? socialContext;
    public Label? body;
    public Label? sponsored;
    public SceneObject? mediaView;
    public SceneObject? iconImage;
    public Button? callToActionButton;
}
