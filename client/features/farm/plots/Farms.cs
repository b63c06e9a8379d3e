using Obrinax.Engine;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>
/// The farm window: the plots, and the guard dog as a wooden sign of its level, its figure and the
/// countdown of its guard time.
/// </summary>
public sealed class Farms : WindowBase
{
    public const int DogLevels = 8;

    /// <summary>The plots; the position is the plot index.</summary>
    public List<Soil> soil = [];

    public UiText? dogTime;

    public UiImage? dogLevel;

    /// <summary>The dog figures; position level − 1 holds that level's.</summary>
    public List<SceneObject> DogDragonList = [];

    /// <summary>Where the harvest fly-outs go: above the plots.</summary>
    public Transform? flyLayer;

    public Dog? dogData;

    public Timer? timer;

    // The expiry acts once per dog: one false event, not one every frame after.
    private bool expiryDone;

    /// <summary>The sign of a level; null outside 1 to 8.</summary>
    public static string? GetDogLevelIcon(int level) =>
        level is >= 1 and <= DogLevels ? "scenes/bg_GuardDogWoodenSignLevel" + level.ToString(System.Globalization.CultureInfo.InvariantCulture) : null;

    public void InitFarms(object? data)
    {
        if (data is not scFarmData snapshot)
        {
            return;
        }

        foreach (Farm entry in snapshot.Farm)
        {
            PlotAt(entry.Index)?.InitSoil(entry);
        }

        if (ScenesManager.Ins.GetDogData() is { } dog)
        {
            AddDog(dog);
        }
    }

    public void UpdateSoil(object? data)
    {
        if (data is Farm farm)
        {
            PlotAt(farm.Index)?.InitSoil(farm);
        }
    }

    public void AddDog(object? data)
    {
        if (data is not Dog dog)
        {
            return;
        }

        // A new dog shows its own figure only.
        FigureOf(dogData)?.SetActive(false);
        dogData = dog;
        timer = new Timer(dog.DogTime);
        expiryDone = false;

        // A level without a sign or figure shows neither; its time is still counted and shown.
        string? sign = GetDogLevelIcon(dog.DogType);
        if (dogLevel is not null)
        {
            dogLevel.SceneObject.SetActive(sign is not null);
            if (sign is not null)
            {
                dogLevel.Sprite = Sprites.Load(sign);
            }
        }

        dogTime?.SceneObject.SetActive(true);
        EventManager.Ins.SendCMsg(CMsgKey.DogDataState, true);
        FigureOf(dog)?.SetActive(true);
    }

    protected override void OnFirstFrame()
    {
        EventManager.Ins.AddCListener(CMsgKey.InitFarms, InitFarms);
        EventManager.Ins.AddCListener(CMsgKey.InitPlant, UpdateSoil);
        EventManager.Ins.AddCListener(CMsgKey.AddDog, AddDog);
    }

    protected override void OnFrame()
    {
        if (timer is null)
        {
            return;
        }

        float left = timer.CurrentTime;
        if (left > 0)
        {
            if (dogTime is not null)
            {
                dogTime.Text = TimeHelp.GetDay(left);
            }

            return;
        }

        if (expiryDone)
        {
            return;
        }

        expiryDone = true;
        dogTime?.SceneObject.SetActive(false);
        dogLevel?.SceneObject.SetActive(false);
        FigureOf(dogData)?.SetActive(false);
        EventManager.Ins.SendCMsg(CMsgKey.DogDataState, false);
    }

    protected override void OnDestroyed()
    {
        EventManager.Ins.RemoveEvent(CMsgKey.InitFarms, InitFarms);
        EventManager.Ins.RemoveEvent(CMsgKey.InitPlant, UpdateSoil);
        EventManager.Ins.RemoveEvent(CMsgKey.AddDog, AddDog);
    }

    private Soil? PlotAt(int index) => index >= 0 && index < soil.Count ? soil[index] : null;

    // Only levels 1 to 8 have a figure: any other level never indexes the list.
    private SceneObject? FigureOf(Dog? dog) =>
        dog is not null && dog.DogType >= 1 && dog.DogType <= DogDragonList.Count ? DogDragonList[dog.DogType - 1] : null;
}
