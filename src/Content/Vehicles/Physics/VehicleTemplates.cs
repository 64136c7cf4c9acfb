/*
 * Ties each vehicle's key to the delegate that builds it and to the labels that group it. Register
 * hands these entries to the asset store, and a later load by key, such as the drive sandbox's
 * walk through TrafficCarKeys, relies on them, so Register has to run first;
 * VehicleContent.Register makes that call. The paint colours are read inside the delegates and are
 * not part of the keys.
 */
using Engine.Assets;
using Engine.Core;

namespace Content.Vehicles;

/// <summary>The vehicle template keys and labels, and their registration with the asset store.</summary>
public static class VehicleTemplates
{
    public const string CarRed = "Vehicles/Car/Red";
    public const string CarBlue = "Vehicles/Car/Blue";
    public const string CarYellow = "Vehicles/Car/Yellow";
    public const string CarGreen = "Vehicles/Car/Green";
    public const string CarWhite = "Vehicles/Car/White";
    public const string PoliceCar = "Vehicles/PoliceCar";
    public const string BikeOrange = "Vehicles/Bike/Orange";
    public const string BikeBlack = "Vehicles/Bike/Black";

    /// <summary>Every civilian car.</summary>
    public const string TrafficCarLabel = "TrafficCar";
    /// <summary>Every civilian motorbike.</summary>
    public const string TrafficBikeLabel = "TrafficBike";
    public const string PoliceCarLabel = "PoliceCar";
    /// <summary>Every vehicle template.</summary>
    public const string VehicleLabel = "Vehicle";

    /// <summary>
    /// The order matters to the drive sandbox: the player gets the first template that loads, and
    /// traffic draws from the rest when there is more than one. With all five loaded, red is the
    /// player's and traffic picks among the other four.
    /// </summary>
    public static readonly string[] TrafficCarKeys = { CarRed, CarBlue, CarYellow, CarGreen, CarWhite };
    public static readonly string[] TrafficBikeKeys = { BikeOrange, BikeBlack };

    public static readonly Color Red = new(0.80f, 0.12f, 0.10f);
    public static readonly Color Blue = new(0.12f, 0.32f, 0.78f);
    public static readonly Color Yellow = new(0.96f, 0.78f, 0.12f);
    public static readonly Color Green = new(0.16f, 0.58f, 0.28f);
    public static readonly Color White = new(0.90f, 0.90f, 0.88f);
    public static readonly Color Orange = new(0.96f, 0.45f, 0.08f);
    public static readonly Color Black = new(0.12f, 0.12f, 0.14f);

    public static void Register()
    {
        Tags.Register(VehicleParts.VehicleTag);
        Tags.Register(VehicleParts.LockOnPointTag);
        // The lambda gives the store a recipe instead of a finished car.
        AssetStore.RegisterTemplate(CarRed, () => CarTemplate.Build("Car Red", Red), TrafficCarLabel, VehicleLabel);
        AssetStore.RegisterTemplate(CarBlue, () => CarTemplate.Build("Car Blue", Blue), TrafficCarLabel, VehicleLabel);
        AssetStore.RegisterTemplate(CarYellow, () => CarTemplate.Build("Car Yellow", Yellow), TrafficCarLabel, VehicleLabel);
        AssetStore.RegisterTemplate(CarGreen, () => CarTemplate.Build("Car Green", Green), TrafficCarLabel, VehicleLabel);
        AssetStore.RegisterTemplate(CarWhite, () => CarTemplate.Build("Car White", White), TrafficCarLabel, VehicleLabel);
        // The police car is absent from TrafficCarKeys, so code that walks those keys does not
        // meet it, while VehicleLabel still covers it.
        AssetStore.RegisterTemplate(PoliceCar, () => CarTemplate.BuildPolice("Police Car"), PoliceCarLabel, VehicleLabel);
        AssetStore.RegisterTemplate(BikeOrange, () => BikeTemplate.Build("Bike Orange", Orange), TrafficBikeLabel, VehicleLabel);
        AssetStore.RegisterTemplate(BikeBlack, () => BikeTemplate.Build("Bike Black", Black), TrafficBikeLabel, VehicleLabel);
    }
}
