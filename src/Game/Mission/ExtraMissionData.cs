using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.Mission;

/// <summary>
/// What a mission is besides its waves and its shop: its weather, the credits a first win pays, the scene
/// that plays it and the dollars a commander may spend and still earn every star. One asset per mission,
/// named by the mission number ("SO/MissionAdditionalData/3" is mission 3).
/// </summary>
public class ExtraMissionData : DataAsset
{
    public WeatherPreset? weatherPreset;
    /// <summary>Credits paid for the first win (later wins pay a share of it).</summary>
    public int reward;
    /// <summary>The build index of the scene that plays the mission.</summary>
    public int sceneID;
    /// <summary>Dollars that may be spent for three stars; more spending earns fewer.</summary>
    public int maxStarExpense;

    /// <summary>The mission number: the asset's name read as a whole number, or null when it is not one.</summary>
    public int? MissionNumber =>
        int.TryParse(Name, System.Globalization.NumberStyles.Any, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : null;
}

/// <summary>The look of a mission: fog, the main light and the sky.</summary>
public class WeatherPreset : DataAsset
{
    public Color fogColor = new(0.62f, 0.7f, 0.78f);
    public float fogDensity = 0.01f;
    public Color mainLightColor = Color.White;
    public float mainLightIntensity = 1f;
    /// <summary>The sky material's "_Tint".</summary>
    public Color skyboxColor = new(0.5f, 0.65f, 0.85f);
    /// <summary>The sky material's "_Exposure".</summary>
    public float skyExposure = 1f;
    /// <summary>
    /// The scene's ambient light, so a night is dark in the shadows too; a colour with alpha 0 (the default)
    /// leaves the scene's own ambient light.
    /// </summary>
    public Color ambientColor = Color.Clear;
}

/// <summary>Placement data of a mission kept with its assets (a control volume and spawn points); nothing reads it yet.</summary>
public class AdditionalMissionData : DataAsset
{
    public Vector3 cvScale;
    public Vector3 cvRotation;
    public Vector3 cvPosition;
    public SpawnPointData[] spawnPointDatas = [];
}

public class SpawnPointData
{
    public Vector3 pointPosition;
    public Vector3 pointRotation;
}
