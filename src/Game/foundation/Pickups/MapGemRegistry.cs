using Engine.Core;

namespace Korvel;

/// <summary>
/// Sits on a stage map and keeps collected gems collected for the run: on the stage's first frame,
/// a map seen for the first time records every placed gem as still to collect, and a map seen before
/// removes the gems no longer in its list.
/// </summary>
public class MapGemRegistry : Behaviour
{
    [NonSerialized] public bool applied;

    protected override void Start()
    {
        base.Start();
        Apply();
    }

    /// <summary>Brings the placed gems in line with the data manager's list for the active scene (once).</summary>
    public void Apply()
    {
        if (applied) return;
        applied = true;
        var data = ExtraDataManager.Instance;
        if (data == null)
        {
            Debug.LogError($"MapGemRegistry '{name}': no data manager; every gem stays in place.");
            return;
        }
        var gems = GetComponentsInChildren<GemCollectible>(true);
        var remaining = data.GetGemData();
        if (remaining == null)
        {
            var all = new List<int>(gems.Length);
            for (int i = 0; i < gems.Length; i++)
            {
                if (all.Contains(gems[i].index))
                {
                    Debug.LogError($"MapGemRegistry '{name}': two gems share the index {gems[i].index}; collecting one removes both next time.");
                    continue;
                }
                all.Add(gems[i].index);
            }
            data.UpdateGemData(all);
            return;
        }
        for (int i = 0; i < gems.Length; i++)
        {
            if (remaining.Contains(gems[i].index)) continue;
            // Switched off at once: destruction waits for the end of the frame, and until then a
            // player standing on the gem could still take it.
            gems[i].gameObject.SetActive(false);
            Destroy(gems[i].gameObject);
        }
    }
}
