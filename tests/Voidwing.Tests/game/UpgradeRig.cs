/*
 * Builds the scene the upgrade tests run in and reads the results back from its objects. Start
 * writes the money and any stored levels first, then registers the scene, loads it and steps one
 * frame, so the controller meets its preferences and panels already in place. Build fixes the
 * child order and names that Price and LitPips rely on, so a change to the layout has to be made
 * in both. The rig owns the host and disposes it.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Tests.Game;

/// <summary>
/// A headless scene with an upgrade controller: the four upgrade panels (a title, <see cref="PipSlots"/> pip slots
/// and a "Money" price label), a balance label, a second balance label and three level buttons with lock icons.
/// </summary>
internal sealed class UpgradeRig : IDisposable
{
    public const int PipSlots = 3;
    public const int LevelButtons = 3;
    /// <summary>
    /// The order matches the UpgradeController index constants, and each name is both the panel's
    /// object name and the store key of its level.
    /// </summary>
    public static readonly string[] PanelNames = { "Range", "Aim Assist", "Burst Size", "Cooldown" };

    private UpgradeRig(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }

    public PreferenceStore Store => Host.Preferences;

    public UpgradeController Upgrades => Host.Engine.Scenes.FindComponent<UpgradeController>()!;

    /// <summary>
    /// Set by Build, so it is usable once Start has returned.
    /// </summary>
    public Text OtherBalance { get; private set; } = null!;

    /// <summary>Starts the scene; <paramref name="prepare"/> runs on the store first.</summary>
    public static UpgradeRig Start(int money = 0, Action<PreferenceStore>? prepare = null, Action<UpgradeController>? author = null)
    {
        var host = new HeadlessHost();
        // With zero money the key is left unset instead of being written as 0.
        if (money != 0) host.Preferences.SetInt(PreferenceKeys.Money, money);
        prepare?.Invoke(host.Preferences);
        var rig = new UpgradeRig(host);
        // The rig has to exist before the definition, because the scene callback fills it in
        // through Build.
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("Upgrades", scene => rig.Build(scene, author)));
        host.LoadScene(0);
        host.StepFrame();
        return rig;
    }

    private void Build(Scene scene, Action<UpgradeController>? author)
    {
        var canvas = UIFactory.CreateCanvas("Canvas", new Vector2(1280f, 720f));
        var root = canvas.SceneObject;
        var upgrades = root.CreateChild("Upgrades").AddComponent<UpgradeController>();
        foreach (var name in PanelNames)
        {
            var panel = root.CreateChild(name);
            UIFactory.CreateText(panel, "Label", name, 20f, Color.White);
            for (int p = 0; p < PipSlots; p++)
            {
                var slot = panel.CreateChild("Pip" + p);
                // A slot counts as lit when this child is active, so all slots start dark.
                slot.CreateChild("Lit").SetActive(false);
            }
            UIFactory.CreateText(panel, "Money", "", 20f, Color.White);
            upgrades._upgradeMaterials.Add(panel);
        }
        for (int i = 0; i < LevelButtons; i++)
        {
            var button = UIFactory.CreateButton(root, "Level" + (i + 1), "LEVEL", Color.White);
            var lockIcon = button.SceneObject.CreateChild("Lock");
            // Moved ahead of whatever children the button already has, because the lock icon is
            // read as child 0.
            lockIcon.Transform.SetAsFirstSibling();
            upgrades._levels.Add(button.SceneObject);
        }
        upgrades.yourMoneyText = UIFactory.CreateText(root, "Balance", "", 20f, Color.White);
        OtherBalance = UIFactory.CreateText(root, "MenuBalance", "", 20f, Color.White);
        upgrades.balanceLabels.Add(OtherBalance);
        // Runs after everything is wired but before the root joins the scene, so a test can break
        // the setup before the controller goes live.
        author?.Invoke(upgrades);
        scene.Add(root);
    }

    public SceneObject Panel(int index) => Upgrades._upgradeMaterials[index]!;

    public string Price(int index) => Panel(index).Transform.Find("Money")!.SceneObject.GetComponent<Text>()!.Value;

    public int LitPips(int index)
    {
        int lit = 0;
        var panel = Panel(index).Transform;
        // Starts at 1 to pass over the title label. The price label is left out by the check for
        // children in the loop.
        for (int i = 1; i < panel.ChildCount; i++)
        {
            var child = panel.GetChild(i);
            if (child.ChildCount > 0 && child.GetChild(0).SceneObject.ActiveSelf) lit++;
        }
        return lit;
    }

    public string Balance => Upgrades.yourMoneyText!.Value;

    public void Dispose() => Host.Dispose();
}
