using Terminus.Engine;
using Terminus.Engine.UI;
using Terminus.Game.content;

namespace Terminus.Game.menus;

/// <summary>
/// Makes its object a link, chosen by the object's name: "rateus" opens the game's own page, "morefun" the
/// maker's page; any other name opens nothing. Works on an on-screen button or a clickable 3D object.
/// </summary>
public sealed class morefun : Behaviour
{
    public const string AppPage = AdSettings.ProjectPage;
    public const string DeveloperPage = AdSettings.moreAppsLink;

    private bool hooked;

    protected override void OnEnable()
    {
        if (hooked) return;
        hooked = true;
        if (Object.GetComponent<Button>() is { } b) b.OnClick += _ => OnClicked();
        else if (Object.GetComponent<Clickable>() is { } c) c.OnClick += _ => OnClicked();
    }

    /// <summary>The pointer came up over the object it went down on.</summary>
    public void OnClicked()
    {
        if (Object.Name == "rateus") Runtime.Platform.OpenUrl(AppPage);
        if (Object.Name == "morefun") Runtime.Platform.OpenUrl(DeveloperPage);
    }
}
