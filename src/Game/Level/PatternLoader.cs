using Cryptstep.Engine.Core;
using XOLV;

namespace Cryptstep;

/// <summary>
/// The pattern catalog: loads every pattern template under <see cref="patternLocation"/> once, sorts them
/// into buckets by kind and difficulty, and hands out a random template of a bucket, for the middle
/// buckets one whose near-end entrances meet given openings, falling back to easier buckets (and in the
/// end to a connector) when a bucket is empty or nothing in it fits. One per run: the first becomes
/// <see cref="instance"/> and, with <see cref="isPersistant"/>, survives scene loads; later copies remove
/// themselves. The getters return templates; the caller instantiates them.
/// </summary>
public class PatternLoader : Behaviour
{
    public static PatternLoader? instance;

    /// <summary>When true the catalog's object survives scene loads.</summary>
    public bool isPersistant = true;

    /// <summary>The resource folder of the pattern templates ("Patterns").</summary>
    public string patternLocation = "";

    /// <summary>Every template loaded, in the order the template library returned them.</summary>
    public Template[] patterns = [];

    public List<Template> introductoryPatterns = [];
    public List<Template> startPatterns = [];
    public List<Template> endPatterns = [];
    public List<Template> connectorPatterns = [];

    public List<Template> easyPatterns = [];
    public List<Template> mediumPatterns = [];
    public List<Template> hardPatterns = [];
    public List<int> easyPatterns_Entrances = [];
    public List<int> mediumPatterns_Entrances = [];
    public List<int> hardPatterns_Entrances = [];

    public List<Template> enemyEasyPatterns = [];
    public List<Template> enemyEasyBossPatterns = [];
    public List<Template> enemyMediumPatterns = [];
    public List<Template> enemyMediumBossPatterns = [];
    public List<Template> enemyHardPatterns = [];
    public List<Template> enemyHardBossPatterns = [];
    public List<int> enemyEasyPatterns_Entrances = [];
    public List<int> enemyEasyBossPatterns_Entrances = [];
    public List<int> enemyMediumPatterns_Entrances = [];
    public List<int> enemyMediumBossPatterns_Entrances = [];
    public List<int> enemyHardPatterns_Entrances = [];
    public List<int> enemyHardBossPatterns_Entrances = [];

    /// <summary>Set once the templates are loaded and sorted; the buckets are fixed from then on.</summary>
    public bool patternsLoaded = false;

    /// <summary>Scratch list of candidate indices shared by the entrance-matching getters.</summary>
    public List<int> tempEntranceList = [];

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this))
        {
            return;
        }

        if (isPersistant)
        {
            Runtime.DontDestroyOnLoad(SceneObject);
        }
    }

    /// <summary>Loads and sorts the templates the first time; later calls do nothing.</summary>
    public void LoadPatterns()
    {
        if (patternsLoaded)
        {
            return;
        }

        Log.Info("Loading Patterns...");
        patterns = [.. Runtime.Templates.LoadAll(patternLocation)];
        foreach (var template in patterns)
        {
            var record = template.GetPrototype(Runtime).GetComponent<Pattern>();
            if (record is null)
            {
                Log.Warning($"{template.Path} carries no Pattern record and is left out of the catalog");
                continue;
            }

            Sort(template, record);
        }

        patternsLoaded = true;
        ReportMissingBuckets();
    }

    public Template? GetStartPattern() => Pick(startPatterns, "Start");

    public Template? GetEndPattern() => Pick(endPatterns, "End");

    public Template? GetConnectorPattern() => Pick(connectorPatterns, "Connector");

    public Template? GetIntroductoryPattern() => Pick(introductoryPatterns, "Introductory");

    public Template? GetEasyPattern(int entranceInt) =>
        Match(easyPatterns, easyPatterns_Entrances, entranceInt) ?? (entranceInt == -1 ? null : GetConnectorPattern());

    public Template? GetMediumPattern(int entranceInt) =>
        Match(mediumPatterns, mediumPatterns_Entrances, entranceInt) ?? (entranceInt == -1 ? null : GetEasyPattern(entranceInt));

    public Template? GetHardPattern(int entranceInt) =>
        Match(hardPatterns, hardPatterns_Entrances, entranceInt) ?? (entranceInt == -1 ? null : GetMediumPattern(entranceInt));

    public Template? GetEnemyEasyPattern(int entranceInt) =>
        Match(enemyEasyPatterns, enemyEasyPatterns_Entrances, entranceInt) ?? (entranceInt == -1 ? null : GetConnectorPattern());

    public Template? GetEnemyEasyBossPattern(int entranceInt) =>
        Match(enemyEasyBossPatterns, enemyEasyBossPatterns_Entrances, entranceInt) ?? (entranceInt == -1 ? null : GetEnemyEasyPattern(entranceInt));

    public Template? GetEnemyMediumPattern(int entranceInt) =>
        Match(enemyMediumPatterns, enemyMediumPatterns_Entrances, entranceInt) ?? (entranceInt == -1 ? null : GetEnemyEasyPattern(entranceInt));

    public Template? GetEnemyMediumBossPattern(int entranceInt) =>
        Match(enemyMediumBossPatterns, enemyMediumBossPatterns_Entrances, entranceInt) ?? (entranceInt == -1 ? null : GetEnemyEasyBossPattern(entranceInt));

    public Template? GetEnemyHardPattern(int entranceInt) =>
        Match(enemyHardPatterns, enemyHardPatterns_Entrances, entranceInt) ?? (entranceInt == -1 ? null : GetEnemyMediumPattern(entranceInt));

    public Template? GetEnemyHardBossPattern(int entranceInt) =>
        Match(enemyHardBossPatterns, enemyHardBossPatterns_Entrances, entranceInt) ?? (entranceInt == -1 ? null : GetEnemyMediumBossPattern(entranceInt));

    private void Sort(Template template, Pattern record)
    {
        switch (record.type)
        {
            case Pattern.Type.Start:
                startPatterns.Add(template);
                break;
            case Pattern.Type.Connector:
                connectorPatterns.Add(template);
                break;
            case Pattern.Type.End:
                endPatterns.Add(template);
                break;
            case Pattern.Type.Introductory:
                introductoryPatterns.Add(template);
                break;
            case Pattern.Type.Easy:
                Add(easyPatterns, easyPatterns_Entrances, template, record);
                break;
            case Pattern.Type.Medium:
                Add(mediumPatterns, mediumPatterns_Entrances, template, record);
                break;
            case Pattern.Type.Hard:
                Add(hardPatterns, hardPatterns_Entrances, template, record);
                break;
            case Pattern.Type.Enemy:
                switch (record.enemyType)
                {
                    case Pattern.EnemyType.Easy:
                        Add(enemyEasyPatterns, enemyEasyPatterns_Entrances, template, record);
                        break;
                    case Pattern.EnemyType.Easy_Boss:
                        Add(enemyEasyBossPatterns, enemyEasyBossPatterns_Entrances, template, record);
                        break;
                    case Pattern.EnemyType.Medium:
                        Add(enemyMediumPatterns, enemyMediumPatterns_Entrances, template, record);
                        break;
                    case Pattern.EnemyType.Medium_Boss:
                        Add(enemyMediumBossPatterns, enemyMediumBossPatterns_Entrances, template, record);
                        break;
                    case Pattern.EnemyType.Hard:
                        Add(enemyHardPatterns, enemyHardPatterns_Entrances, template, record);
                        break;
                    case Pattern.EnemyType.Hard_Boss:
                        Add(enemyHardBossPatterns, enemyHardBossPatterns_Entrances, template, record);
                        break;
                }

                break;
        }
    }

    private static void Add(List<Template> bucket, List<int> entrances, Template template, Pattern record)
    {
        bucket.Add(template);
        entrances.Add(record.bottomEntrances);
    }

    /// <summary>Every board needs a start, an end and a connector (where every fallback ends): say so now, not mid-level.</summary>
    private void ReportMissingBuckets()
    {
        var missing = new List<string>(3);
        if (startPatterns.Count == 0)
        {
            missing.Add("Start");
        }

        if (endPatterns.Count == 0)
        {
            missing.Add("End");
        }

        if (connectorPatterns.Count == 0)
        {
            missing.Add("Connector");
        }

        if (missing.Count == 0)
        {
            return;
        }

        var names = missing.Count == 1 ? missing[0] : $"{string.Join(", ", missing.Take(missing.Count - 1))} or {missing[^1]}";
        Log.Warning($"The pattern catalog under '{patternLocation}' has no {names} patterns; every board needs a start, an end and a connector pattern");
    }

    private Template? Pick(List<Template> bucket, string what)
    {
        if (bucket.Count == 0)
        {
            Log.Warning($"There are no {what} patterns");
            return null;
        }

        return bucket[Random.Range(0, bucket.Count)];
    }

    /// <summary>
    /// A pattern of the bucket whose near-end entrances share a bit with <paramref name="entranceInt"/>,
    /// trying the candidates in a random order without repeats; any pattern for -1. Null when the bucket is
    /// empty or nothing fits: the caller falls back (except for -1).
    /// </summary>
    private Template? Match(List<Template> bucket, List<int> entrances, int entranceInt)
    {
        if (entranceInt == -1)
        {
            return bucket.Count == 0 ? null : bucket[Random.Range(0, bucket.Count)];
        }

        tempEntranceList.Clear();
        for (var i = 0; i < entrances.Count; i++)
        {
            tempEntranceList.Add(i);
        }

        while (tempEntranceList.Count > 0)
        {
            var k = Random.Range(0, tempEntranceList.Count);
            var c = tempEntranceList[k];
            if ((entranceInt & entrances[c]) > 0)
            {
                return bucket[c];
            }

            tempEntranceList.RemoveAt(k);
        }

        return null;
    }
}
