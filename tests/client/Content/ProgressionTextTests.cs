using Halvorn.Engine.Storage;
using Halvorn.StandIn.Content;

namespace Halvorn.Client.Tests.Content;

/// <summary>Every quest, talent, achievement, title and season that the stand-in serves is named in both languages.</summary>
public sealed partial class ContentCheckTests
{
    [Fact]
    public void EveryProgressionDefinitionOfTheStandInHasItsTexts()
    {
        var root = RepositoryRoot();
        var problems = new List<string>();
        var assets = new FileResources(Path.Combine(root, "assets"));
        var texts = locales.ToDictionary(l => l, l => ReadTexts(assets, l, problems));
        var content = GameContent.Load(Path.Combine(root, "tools", "standin", "data"));
        var catalogue = content.Catalogue;
        var season = content.Progression.Season.Template;

        IEnumerable<string> Keys()
        {
            foreach (var quest in catalogue.Quests)
            {
                yield return "quests." + quest.NameKey;
                yield return "questDescriptions." + quest.DescriptionKey;
            }
            foreach (var talent in catalogue.Talents)
            {
                yield return "talents." + talent.NameKey;
                yield return "talentEffects." + talent.EffectKey;
                yield return "talentBranches." + talent.Branch;
            }
            foreach (var achievement in catalogue.Achievements)
            {
                yield return "achievements." + achievement.NameKey;
                yield return "achievementDescriptions." + achievement.DescriptionKey;
            }
            // Title ids come from three places: achievement stages, placement rewards and the
            // season recap. An empty id stands for no title and is filtered out below, otherwise
            // the bare key "titles." would be demanded.
            var titles = catalogue.Achievements.SelectMany(a => a.Stages).Select(s => s.RewardTitleId)
                .Concat(season.PlacementRewards.Select(r => r.TitleId)).Append(season.RecapTitleId);
            foreach (var title in titles.Where(t => t.Length > 0))
            {
                yield return "titles." + title;
            }
            yield return "seasons." + season.NameKey;
            yield return "seasons." + season.RecapNameKey;
        }

        // With an empty catalogue the loop would have next to nothing to check and could still
        // pass, so this shows that the data was really loaded.
        Assert.NotEmpty(catalogue.Quests);
        // Definitions can share a key, as talents of the same branch do, and Distinct keeps a
        // missing text from being reported repeatedly.
        foreach (var key in Keys().Distinct())
        {
            // The key must exist exactly as written; unlike Defines, this does not accept a pair
            // of plural forms.
            problems.AddRange(locales.Where(l => !texts[l].ContainsKey(key)).Select(l => $"\"{key}\" has no {l} text"));
        }
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }
}
