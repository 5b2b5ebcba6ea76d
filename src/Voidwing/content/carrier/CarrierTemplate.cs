/*
 * Assembles the carrier as one child object of the level and returns it, with positions and sizes
 * given in the carrier's own space, mostly from CarrierLayout. AddTo makes the meshes first, has
 * its helpers add colliders and lights, then sets up the catapult, the crew and the hangar. The
 * hangar comes last because it is handed the launch and the service. Catapult and crew share one
 * audio source, and the catapult's start point doubles as the parking spot.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using static Voidwing.Content.CarrierLayout;

namespace Voidwing.Content;

/// <summary>
/// Builds the friendly carrier into a level (<see cref="CarrierLayout"/> for its plan): the hull and light meshes,
/// static colliders (the flight deck on <see cref="CarrierAssets.DeckLayer"/>, the lower hull, the hangar walls and
/// roof, the island), hangar and deck lights, the catapult (<see cref="CarrierLaunch"/>) with its sound and rumble,
/// the deck crew (<see cref="CarrierService"/>) and the hangar start (<see cref="CarrierHangar"/>), which holds the
/// level's first wave until the player's launch.
/// </summary>
public static class CarrierTemplate
{
    public const string CarrierName = "Carrier";
    public const string DeckName = "FlightDeck";
    public const string LaunchStartName = "LaunchStart";
    public const string LaunchEndName = "LaunchEnd";
    public const string PilotStartName = "PilotStart";

    /// <summary>Seconds on the catapult.</summary>
    public const float LaunchSeconds = 2.5f;

    /// <summary>Slope of the track curve at its end: the release speed is this times the track length over the launch time.</summary>
    public const float ReleaseSlope = 2f;

    public static SceneObject AddTo(SceneObject level, LevelAssets assets, LevelWaves waves)
    {
        var carrierAssets = assets.Carrier;
        var carrier = level.CreateChild(CarrierName);

        MeshRenderer.AddTo(carrier.CreateChild("Hull"), carrierAssets.HullMesh, carrierAssets.HullMaterial);
        MeshRenderer.AddTo(carrier.CreateChild("Lights"), carrierAssets.LightsMesh, carrierAssets.LightsMaterial);
        AddColliders(carrier);
        AddLights(carrier);

        var start = carrier.CreateChild(LaunchStartName);
        var end = carrier.CreateChild(LaunchEndName, LaunchEnd);
        var launch = carrier.AddComponent<CarrierLaunch>();
        launch.launchStart = start.Transform;
        launch.launchEnd = end.Transform;
        // With cubic interpolation, the curve below, of slope 0 at the start and 2 at the end,
        // works out as t squared: halfway through the 2.5 seconds the ship has covered a quarter
        // of the track.
        launch.launchTime = LaunchSeconds;
        // Accelerating all the way: the ship leaves at twice the mean track speed.
        launch.launchCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, ReleaseSlope, ReleaseSlope));
        launch.throttleCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        launch.rumbleCurve = new AnimationCurve(new Keyframe(0f, 0.25f), new Keyframe(0.85f, 0.9f), new Keyframe(1f, 0.4f));
        var audio = carrier.CreateChild("CatapultAudio").AddComponent<AudioSource>();
        audio.Clip = carrierAssets.Catapult;
        audio.Volume = 0.8f;
        launch.launchAudio = audio;
        launch.launchAudioDelay = 0f;

        // The service reacts to no ship until its Watch is given a lander.
        var service = carrier.AddComponent<CarrierService>();
        // The clamp sound plays as a one-shot, so the source's Clip stays the catapult sound.
        service.clampAudio = audio;
        service.clampClip = carrierAssets.Clamp;

        var pilotStart = carrier.CreateChild(PilotStartName, PilotStart);
        // Faces the pilot towards the carrier's origin; zeroing Y keeps the view level however
        // high the start point is.
        pilotStart.Transform.LocalRotation = QuaternionMath.LookRotation(new Vector3(-PilotStart.X, 0f, -PilotStart.Z));

        var hangar = carrier.AddComponent<CarrierHangar>();
        hangar.launch = launch;
        hangar.parkingSpot = start.Transform;
        hangar.pilotStart = pilotStart.Transform;
        hangar.pilotTemplate = carrierAssets.PilotOnFoot;
        hangar.waves = waves;
        hangar.service = service;
        waves.holdFirstWave = true;
        return carrier;
    }

    private static void AddColliders(SceneObject carrier)
    {
        float deckLength = DeckBow - DeckAft;
        // The centre lies half a thickness below DeckTop, which puts the upper face exactly at
        // DeckTop.
        var deck = Box(carrier, DeckName, new Vector3(0f, DeckTop - DeckThickness * 0.5f, (DeckBow + DeckAft) * 0.5f),
            new Vector3(DeckHalfWidth * 2f, DeckThickness, deckLength));
        // A fitted ship's lander has a ground mask of this layer alone, so the deck must be on it,
        // and the other boxes must stay off it or ships could land on them.
        deck.Layer = CarrierAssets.DeckLayer;

        float hullTop = DeckTop - DeckThickness;
        // Runs from 10 behind HullAft to half the bow length beyond HullFore. The 10 appears in
        // both centre and length, so change both together.
        Box(carrier, "LowerHull", new Vector3(0f, (hullTop + HullBottom) * 0.5f, (HullFore + BowLength * 0.5f + HullAft - 10f) * 0.5f),
            new Vector3(HullHalfWidth * 2f, hullTop - HullBottom, HullFore + BowLength * 0.5f - HullAft + 10f));

        float wallY = DeckTop + HangarHeight * 0.5f;
        float hangarLength = HangarFront - HangarBack;
        float hangarZ = (HangarFront + HangarBack) * 0.5f;
        // Side -1 is port and 1 is starboard; each wall stands outside the hangar's clear half
        // width.
        for (int side = -1; side <= 1; side += 2)
        {
            Box(carrier, side < 0 ? "HangarWallPort" : "HangarWallStarboard",
                new Vector3(side * (HangarHalfWidth + WallThickness * 0.5f), wallY, hangarZ), new Vector3(WallThickness, HangarHeight, hangarLength));
        }
        // Widened by both wall thicknesses to close the rear corners; the front gets no box and
        // stays open.
        Box(carrier, "HangarBack", new Vector3(0f, wallY, HangarBack - WallThickness * 0.5f),
            new Vector3(HangarHalfWidth * 2f + WallThickness * 2f, HangarHeight, WallThickness));
        // Raised by half its own 1.2 thickness, so the underside meets the wall tops, and extended
        // backwards to cover the back wall.
        Box(carrier, "HangarRoof", new Vector3(0f, DeckTop + HangarHeight + WallThickness * 0.6f, hangarZ - WallThickness * 0.5f),
            new Vector3(HangarHalfWidth * 2f + WallThickness * 2f, WallThickness * 1.2f, hangarLength + WallThickness));
        // Rises from the deck to 3 above IslandHeight and overhangs 1.5 on each side.
        Box(carrier, "Island", new Vector3((IslandInner + IslandOuter) * 0.5f, DeckTop + IslandHeight * 0.5f + 1.5f, (IslandAft + IslandFore) * 0.5f),
            new Vector3(IslandOuter - IslandInner + 3f, IslandHeight + 3f, IslandFore - IslandAft));
    }

    private static SceneObject Box(SceneObject parent, string name, Vector3 centre, Vector3 size)
    {
        var obj = parent.CreateChild(name, centre);
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }

    private static void AddLights(SceneObject carrier)
    {
        for (int i = 0; i < 2; i++)
        {
            // The lamps hang 22 apart, less than their range of 30, so their light overlaps.
            var lamp = carrier.CreateChild("HangarLight" + (i + 1), new Vector3(0f, DeckTop + HangarHeight - 2f, i == 0 ? -26f : -4f));
            var light = lamp.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = new Color(0.85f, 0.9f, 1f);
            light.Range = 30f;
            light.Intensity = 1.6f;
        }
        var deckLamp = carrier.CreateChild("DeckLight", new Vector3(0f, DeckTop + 14f, (LandingAft + LandingFore) * 0.5f));
        var deckLight = deckLamp.AddComponent<Light>();
        deckLight.Type = LightType.Point;
        deckLight.Color = new Color(0.6f, 1f, 0.7f);
        deckLight.Range = 45f;
        deckLight.Intensity = 0.8f;
    }
}
