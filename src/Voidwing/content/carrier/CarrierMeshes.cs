/*
 * Builds the carrier's two meshes from boxes, cylinders and one wedge, placed with the constants
 * of CarrierLayout. Hull and Lights each fill a MeshBuilder of their own and share only the
 * read-only colours, so neither depends on the other having run. Their geometry is tied all the
 * same: Lights works out the bridge, hull and nozzle positions again, and literals such as the
 * nozzle spacing of 11 stand in both methods and must change together. The computer pilot steers
 * clear of CarrierLayout's bounds, not of these meshes, so a part enlarged here does not widen its
 * path.
 */
using System.Numerics;
using Voidwing.Platform;
using static Voidwing.Content.CarrierLayout;

namespace Voidwing.Content;

/// <summary>
/// The carrier's procedural meshes, in its own frame (<see cref="CarrierLayout"/>): the lit hull (deck, lower hull
/// with its bow and engines, hangar, island, catapult track) and one additive mesh of everything that glows (runway
/// and deck-edge lights, landing-area paint, hangar light panels, parking marks, bridge windows, engine glow).
/// </summary>
public static class CarrierMeshes
{
    private static readonly Color Deck = new(0.2f, 0.21f, 0.23f);
    private static readonly Color HullColor = new(0.4f, 0.42f, 0.46f);
    private static readonly Color Band = new(0.26f, 0.28f, 0.32f);
    private static readonly Color Accent = new(0.55f, 0.18f, 0.12f);
    private static readonly Color Wall = new(0.46f, 0.48f, 0.5f);
    private static readonly Color Dark = new(0.1f, 0.1f, 0.12f);
    private static readonly Color Glass = new(0.1f, 0.22f, 0.35f);

    private static readonly Color RunwayLight = new(0.3f, 0.8f, 1f);
    private static readonly Color EdgeLight = new(1f, 0.55f, 0.15f);
    private static readonly Color LandingPaint = new(0.25f, 0.7f, 0.35f);
    private static readonly Color Panel = new(0.85f, 0.9f, 1f);
    private static readonly Color ParkingPaint = new(0.75f, 0.6f, 0.1f);
    private static readonly Color EngineGlow = new(0.35f, 0.6f, 1f);

    /// <summary>
    /// Parts meet or overlap instead of being cut to fit. Everything on the deck is measured up
    /// from DeckTop, everything below it from hullY, the middle of the lower hull.
    /// </summary>
    public static Mesh Hull()
    {
        var b = new MeshBuilder();
        float deckLength = DeckBow - DeckAft;
        // A box takes its full size and its centre, hence the doubled half widths and the
        // midpoints throughout. Here the centre at y -2.6 with thickness 2 spans -3.6 to -1.6,
        // which puts the top face exactly at DeckTop.
        b.AddBox(new Vector3(DeckHalfWidth * 2f, DeckThickness, deckLength), Deck,
            MeshBuilder.Part(new Vector3(0f, DeckTop - DeckThickness * 0.5f, (DeckBow + DeckAft) * 0.5f)));

        // Lower hull, its bow sloping up to the deck and dark armour bands along the sides.
        float hullTop = DeckTop - DeckThickness;
        float hullHeight = hullTop - HullBottom;
        float hullY = (hullTop + HullBottom) * 0.5f;
        b.AddBox(new Vector3(HullHalfWidth * 2f, hullHeight, HullFore - HullAft), HullColor,
            MeshBuilder.Part(new Vector3(0f, hullY, (HullFore + HullAft) * 0.5f)));
        // The half turn about Z puts the wedge upside down, so that its slope faces the keel and
        // its flat side the deck. It fills z 64 to 84, reaching 4 past the deck's edge and ending
        // where BoundsMax does.
        b.AddWedge(new Vector3(HullHalfWidth * 2f, hullHeight, BowLength), HullColor,
            MeshBuilder.Part(new Vector3(0f, hullY, HullFore + BowLength * 0.5f), new Vector3(0f, 0f, 180f)));
        for (int side = -1; side <= 1; side += 2)
        {
            // Centred 0.4 outside the hull's side, the band spans x 20.8 to 22: sunk 0.2 into the
            // hull, standing out 1, and still under the deck's overhang at 24.
            b.AddBox(new Vector3(1.2f, 3f, HullFore - HullAft - 8f), Band, MeshBuilder.Part(new Vector3(side * (HullHalfWidth + 0.4f), hullY + 2f, 0f)));
            b.AddBox(new Vector3(1.2f, 1.2f, HullFore - HullAft - 8f), Accent, MeshBuilder.Part(new Vector3(side * (HullHalfWidth + 0.4f), hullY - 3f, 0f)));
        }

        // Engine block at the stern with three nozzles.
        b.AddBox(new Vector3(36f, 12f, 10f), Band, MeshBuilder.Part(new Vector3(0f, hullY, HullAft - 5f)));
        for (int i = -1; i <= 1; i++)
        {
            // The quarter turn about X lays the cylinder along the ship. It spans z -79.5 to
            // -74.5, so its front end is buried in the engine block, which ends at -76.
            b.AddCylinder(3.4f, 5f, Dark, MeshBuilder.Part(new Vector3(i * 11f, hullY, HullAft - 11f), new Vector3(90f, 0f, 0f)));
        }

        // The hangar: side walls, back wall and roof, open toward the bow.
        float wallY = DeckTop + HangarHeight * 0.5f;
        float hangarLength = HangarFront - HangarBack;
        float hangarZ = (HangarFront + HangarBack) * 0.5f;
        for (int side = -1; side <= 1; side += 2)
        {
            b.AddBox(new Vector3(WallThickness, HangarHeight, hangarLength), Wall,
                MeshBuilder.Part(new Vector3(side * (HangarHalfWidth + WallThickness * 0.5f), wallY, hangarZ)));
            // Ribs along the inside of the walls.
            for (float z = HangarBack + 6f; z < HangarFront; z += 8f)
            {
                b.AddBox(new Vector3(0.6f, HangarHeight, 0.8f), Band, MeshBuilder.Part(new Vector3(side * (HangarHalfWidth - 0.3f), wallY, z)));
            }
        }
        // Wider than the hangar by both wall thicknesses, so it closes off the side walls' ends;
        // the roof below reaches back over it for the same reason.
        b.AddBox(new Vector3(HangarHalfWidth * 2f + WallThickness * 2f, HangarHeight, WallThickness), Wall,
            MeshBuilder.Part(new Vector3(0f, wallY, HangarBack - WallThickness * 0.5f)));
        b.AddBox(new Vector3(HangarHalfWidth * 2f + WallThickness * 2f, WallThickness * 1.2f, hangarLength + WallThickness), Band,
            MeshBuilder.Part(new Vector3(0f, DeckTop + HangarHeight + WallThickness * 0.6f, hangarZ - WallThickness * 0.5f)));
        // A lintel over the hangar mouth, striped.
        b.AddBox(new Vector3(HangarHalfWidth * 2f, 1.6f, 0.6f), Accent, MeshBuilder.Part(new Vector3(0f, DeckTop + HangarHeight - 0.8f, HangarFront - 0.3f)));

        // The island to starboard: tower, bridge and mast.
        float islandX = (IslandInner + IslandOuter) * 0.5f;
        float islandZ = (IslandAft + IslandFore) * 0.5f;
        b.AddBox(new Vector3(IslandOuter - IslandInner, IslandHeight, IslandFore - IslandAft), Wall,
            MeshBuilder.Part(new Vector3(islandX, DeckTop + IslandHeight * 0.5f, islandZ)));
        b.AddBox(new Vector3(IslandOuter - IslandInner + 3f, 3.2f, 14f), Band,
            MeshBuilder.Part(new Vector3(islandX - 0.5f, DeckTop + IslandHeight + 1.6f, islandZ + 3f)));
        // Slightly wider than the bridge but shorter, so the glass shows 0.05 proud on the two
        // long sides and stays hidden inside the bridge at its ends.
        b.AddBox(new Vector3(IslandOuter - IslandInner + 3.1f, 1f, 13f), Glass,
            MeshBuilder.Part(new Vector3(islandX - 0.5f, DeckTop + IslandHeight + 2f, islandZ + 3.05f)));
        // The centre at 7.7 is the bridge's height of 3.2 plus half the mast's 9, which stands the
        // mast on the bridge roof.
        b.AddCylinder(0.35f, 9f, Band, MeshBuilder.Part(new Vector3(islandX, DeckTop + IslandHeight + 7.7f, islandZ - 2f)));

        // Catapult track.
        b.AddBox(new Vector3(3f, 0.08f, LaunchEnd.Z + 4f), Dark, MeshBuilder.Part(new Vector3(0f, DeckTop + 0.04f, LaunchEnd.Z * 0.5f)));
        return b.Build("Carrier");
    }

    public static Mesh Lights()
    {
        var b = new MeshBuilder();
        // Height of the markings' centres above the deck. The catapult track's top is at 0.08, and
        // paint 0.04 thick reaches 0.11, so the landing lines that cross the track stay visible; a
        // lift of 0.06 or less would sink them into it.
        const float lift = 0.09f;
        var dot = new Vector3(0.45f, 0.06f, 0.45f);
        // The extra 0.1 keeps rounding from dropping the last pair, which marks the catapult's end
        // at z 56.
        for (float z = 0f; z <= LaunchEnd.Z + 0.1f; z += 4f)
        {
            b.AddBox(dot, RunwayLight, MeshBuilder.Part(new Vector3(2.3f, DeckTop + lift, z)));
            b.AddBox(dot, RunwayLight, MeshBuilder.Part(new Vector3(-2.3f, DeckTop + lift, z)));
        }
        for (float z = DeckAft + 2f; z <= DeckBow - 1f; z += 8f)
        {
            b.AddBox(new Vector3(0.5f, 0.3f, 0.8f), EdgeLight, MeshBuilder.Part(new Vector3(DeckHalfWidth - 0.4f, DeckTop + 0.15f, z)));
            b.AddBox(new Vector3(0.5f, 0.3f, 0.8f), EdgeLight, MeshBuilder.Part(new Vector3(-DeckHalfWidth + 0.4f, DeckTop + 0.15f, z)));
        }

        // The landing area: an outline and a row of chevrons down its middle.
        float landingLength = LandingFore - LandingAft;
        float landingZ = (LandingFore + LandingAft) * 0.5f;
        b.AddBox(new Vector3(0.5f, 0.04f, landingLength), LandingPaint, MeshBuilder.Part(new Vector3(LandingHalfWidth, DeckTop + lift, landingZ)));
        b.AddBox(new Vector3(0.5f, 0.04f, landingLength), LandingPaint, MeshBuilder.Part(new Vector3(-LandingHalfWidth, DeckTop + lift, landingZ)));
        b.AddBox(new Vector3(LandingHalfWidth * 2f, 0.04f, 0.5f), LandingPaint, MeshBuilder.Part(new Vector3(0f, DeckTop + lift, LandingAft)));
        b.AddBox(new Vector3(LandingHalfWidth * 2f, 0.04f, 0.5f), LandingPaint, MeshBuilder.Part(new Vector3(0f, DeckTop + lift, LandingFore)));
        // Gives four rows, at z 26, 38, 50 and 62, inside an area that runs from 18 to 74.
        for (float z = LandingAft + 8f; z < LandingFore - 4f; z += 12f)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                // Position and yaw both take the sign of side, so the two bars mirror each other.
                // They cover roughly x 5 to 9 on each side and leave the catapult track bare.
                b.AddBox(new Vector3(0.4f, 0.04f, 5f), LandingPaint,
                    MeshBuilder.Part(new Vector3(side * 7f, DeckTop + lift, z), new Vector3(0f, side * 50f, 0f)));
            }
        }

        // Hangar light panels under the roof, and the painted parking box around the catapult's start.
        for (int i = -1; i <= 1; i++)
        {
            b.AddBox(new Vector3(0.8f, 0.08f, HangarFront - HangarBack - 8f), Panel,
                MeshBuilder.Part(new Vector3(i * 8f, DeckTop + HangarHeight - 0.1f, (HangarFront + HangarBack) * 0.5f)));
        }
        b.AddBox(new Vector3(0.3f, 0.04f, 12f), ParkingPaint, MeshBuilder.Part(new Vector3(6f, DeckTop + lift, 0f)));
        b.AddBox(new Vector3(0.3f, 0.04f, 12f), ParkingPaint, MeshBuilder.Part(new Vector3(-6f, DeckTop + lift, 0f)));
        // Only the aft side is closed; the box stays open toward the bow, where the catapult takes
        // the ship out.
        b.AddBox(new Vector3(12f, 0.04f, 0.3f), ParkingPaint, MeshBuilder.Part(new Vector3(0f, DeckTop + lift, -6f)));
        // The walkway from the pilots' door at the back to the parking box.
        for (float z = HangarBack + 3f; z < -8f; z += 3f)
        {
            b.AddBox(new Vector3(1.2f, 0.04f, 1.2f), ParkingPaint.WithAlpha(0.6f) * 0.6f, MeshBuilder.Part(new Vector3(-7f, DeckTop + lift, z)));
        }
        // A lit door frame in the back wall.
        b.AddBox(new Vector3(3.4f, 0.3f, 0.2f), Panel, MeshBuilder.Part(new Vector3(-7f, DeckTop + 3.2f, HangarBack + 0.05f)));
        b.AddBox(new Vector3(0.3f, 3.2f, 0.2f), Panel, MeshBuilder.Part(new Vector3(-8.6f, DeckTop + 1.6f, HangarBack + 0.05f)));
        b.AddBox(new Vector3(0.3f, 3.2f, 0.2f), Panel, MeshBuilder.Part(new Vector3(-5.4f, DeckTop + 1.6f, HangarBack + 0.05f)));

        // Bridge windows and the engines' glow.
        float islandX = (IslandInner + IslandOuter) * 0.5f;
        // Repeats the bridge's centre and width from Hull: 20 - 8.2 / 2 = 15.9 puts the strip
        // against the port face of the glass, looking over the deck.
        b.AddBox(new Vector3(0.1f, 0.5f, 11f), Panel * 0.6f,
            MeshBuilder.Part(new Vector3(islandX - 0.5f - (IslandOuter - IslandInner + 3.2f) * 0.5f, DeckTop + IslandHeight + 2f, (IslandAft + IslandFore) * 0.5f + 3f)));
        float hullY = (DeckTop - DeckThickness + HullBottom) * 0.5f;
        for (int i = -1; i <= 1; i++)
        {
            // Centred just behind the nozzle's end at z -79.5, so the disc shows from astern;
            // being narrower than the nozzle, it leaves a dark rim.
            b.AddCylinder(2.8f, 0.4f, EngineGlow, MeshBuilder.Part(new Vector3(i * 11f, hullY, HullAft - 13.6f), new Vector3(90f, 0f, 0f)));
        }
        return b.Build("CarrierLights");
    }
}
