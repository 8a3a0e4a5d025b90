/*
 * Keeps a tournament's address and period, and lets a tap through only while the subclass reports
 * it as running. Init loads the data and calls UpdateTimeLeft, which Update repeats per frame; the
 * subclass sets the available flag there and OnClick reads it. AddBindingItem and Destroy form a
 * pair around the names registered with the application.
 */
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI.EventHub;

namespace Zephyrdune.Game.Screens.Competition;

/// <summary>What both tournament cards of the season screen share: the address, the window, the icon, the tutorial
/// registration and the tap that opens the tournament while it runs.</summary>
public abstract class TournamentCard : Behaviour
{
    public int id;
    public int seasonIndex;
    public Image? image;
    public bool available;
    public long startTime;
    public long duration;
    public SceneObject? tutorialPoint;
    public string bindingName = "";
    public TournamentData? data;

    protected static GameApplication? Hub => GameApplication.Instance;

    /// <summary>
    /// Without an application object only the address is stored. UpdateTimeLeft runs at the end of
    /// this method, thus before the rest of an overriding Init that calls the base first.
    /// </summary>
    public virtual void Init(int id, int seasonIndex)
    {
        this.id = id;
        this.seasonIndex = seasonIndex;
        if (Hub is not { } hub)
            return;
        var season = hub.GetTournamentSeasonData(id);
        data = season.GetTournamentData(seasonIndex, hub);
        season.GetTournamentPeriod(seasonIndex, out startTime, out duration);
        // A missing path or sprite leaves the image as it was.
        if (image is not null && !string.IsNullOrEmpty(data.IconPath) && GameApplication.GetResourceSprite(data.IconPath) is { } sprite)
            image.Sprite = sprite;
        UpdateTimeLeft();
    }

    public abstract void UpdateTimeLeft();

    protected override void Update() => UpdateTimeLeft();

    protected static long Now => Hub?.serverTimestamp ?? 0;

    public bool IsAvailable() => available;

    public void AddBindingItem(string name)
    {
        bindingName = name;
        Hub?.AddBindingItem(name, SceneObject);
        if (tutorialPoint is not null)
            Hub?.AddBindingItem(name + "_Tutorial", tutorialPoint);
    }

    public void Destroy()
    {
        // The names are removed before the object is destroyed, so that the application does not
        // keep entries for a dead object. Both are removed even if no tutorial point was
        // registered.
        if (bindingName.Length > 0 && Hub is { } hub)
        {
            hub.RemoveBindingItem(bindingName);
            hub.RemoveBindingItem(bindingName + "_Tutorial");
        }
        Destroy(SceneObject);
    }

    public void OnClick()
    {
        if (available)
            EventManager.Instance?.Invoke(EventNames.ShowTournament, new ShowTournamentEventData { id = id, seasonIndex = seasonIndex });
    }

    /// <summary>"-" for 0 or less, else the number.</summary>
    public static string CountText(int value) => value <= 0 ? "-" : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
