using Voidwing.Platform;

/// <summary>
/// A statistics display: a label, a description and a pool of <see cref="StatsInstance"/> lines, created on demand
/// and reused after clearing.
/// </summary>
public class StatsController : Component
{
    /// <summary>Shown or hidden as a whole.</summary>
    public SceneObject? statsObject;

    public Text? labelText;
    public Text? descriptionText;
    public Template? statsInstanceTemplate;
    public List<StatsInstance> statsInstances = new();
    public Transform? statsInstanceParent;

    public string LabelText
    {
        get => labelText?.Value ?? "";
        set { if (labelText != null) labelText.Value = value; }
    }

    public string DescriptionText
    {
        get => descriptionText?.Value ?? "";
        set { if (descriptionText != null) descriptionText.Value = value; }
    }

    public virtual void SetActivated(bool activate) => statsObject?.SetActive(activate);

    /// <summary>An inactive pooled line, activated; a new one from the template when every line is in use.</summary>
    public virtual StatsInstance? GetStatsInstance()
    {
        for (int i = 0; i < statsInstances.Count; i++)
        {
            var instance = statsInstances[i];
            if (!instance.IsAlive() || instance.SceneObject.ActiveSelf) continue;
            instance.SceneObject.SetActive(true);
            return instance;
        }
        if (statsInstanceTemplate == null)
        {
            Log.Warning(Name + ": no statistics line template is set; the line is not shown.");
            return null;
        }
        var created = Instantiate(statsInstanceTemplate, statsInstanceParent ?? Transform).GetComponent<StatsInstance>();
        if (created == null)
        {
            Log.Warning(Name + ": the statistics line template has no StatsInstance; the line is not shown.");
            return null;
        }
        created.SceneObject.SetActive(true);
        statsInstances.Add(created);
        return created;
    }

    public virtual void ClearStatsInstances()
    {
        for (int i = 0; i < statsInstances.Count; i++)
        {
            if (statsInstances[i].IsAlive()) statsInstances[i].SceneObject.SetActive(false);
        }
    }
}
