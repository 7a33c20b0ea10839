using Kethrune.Content;
using Kethrune.Tests.UI;

namespace Kethrune.Tests.Content;

/// <summary>Rarity letters and names, and class codes and icons, as every screen and table keys them.</summary>
public class RarityClassVocabularyTests
{
    public RarityClassVocabularyTests() => UITestState.Reset();

    [Theory]
    [InlineData(11, "C", "C1", "Common", "Common 1")]
    [InlineData(22, "U", "U2", "Uncommon", "Uncommon 2")]
    [InlineData(23, "U", "X", "X", "Unknown")]
    [InlineData(24, "U", "X", "X", "Unknown")]
    [InlineData(13, "X", "X", "X", "Unknown")]
    [InlineData(34, "R", "R4", "Rare", "Rare 4")]
    [InlineData(43, "E", "E3", "Epic", "Epic 3")]
    [InlineData(54, "L", "L4", "Legendary", "Legendary 4")]
    [InlineData(61, "M", "M1", "Mythic", "Mythic 1")]
    [InlineData(100, "E", "H1", "Epic", "Epic 4")]
    [InlineData(101, "L", "H2", "Legendary", "Legendary 4")]
    [InlineData(102, "M", "H3", "Mythic", "Mythic 4")]
    [InlineData(0, "X", "X", "X", "Unknown")]
    [InlineData(65, "X", "X", "X", "Unknown")]
    [InlineData(103, "X", "X", "X", "Unknown")]
    [InlineData(-11, "X", "X", "X", "Unknown")]
    public void EachRarityCodeHasItsLetterGradeAndNames(int rarity, string letter, string full, string word, string name)
    {
        var stats = new StatisticsComponent { Rarity = rarity };
        Assert.Equal((letter, full, word, name), (stats.RarityAbbrev, stats.RarityAbbrevFull, stats.RarityNameInternal, stats.RarityNameFull));
        // The short name is looked up by the code, whatever the code.
        Assert.Equal("SHORT_RARITY_" + rarity, stats.RarityName);
    }

    [Theory]
    [InlineData("warrior", "war", "Chicklet_WarriorIcon", "warrior_className")]
    [InlineData("wizard", "wiz", "Chicklet_WizardIcon", "wizard_className")]
    [InlineData("rogue", "rog", "Chicklet_RogueIcon", "rogue_className")]
    [InlineData("cleric", "clr", "Chicklet_ClericIcon", "cleric_className")]
    [InlineData("commander", "cmd", "classicon_commander", "commander_className")]
    [InlineData("cmd", "cmd", "IconWarrior", "commander_className")]
    [InlineData("Warrior", "Warrior", "IconWarrior", "Warrior_className")]
    public void ClassesMapByTheirExactNameAndAnUnknownOneToItself(string className, string code, string icon, string key)
    {
        Assert.Equal(code, StatisticsComponent.ClassNameToAbrv(className));
        Assert.Equal(icon, StatisticsComponent.MapClassToIcon(className));
        Assert.Equal(key, StatisticsComponent.AbrvToClassName(className) + "_className");
    }

    [Fact]
    public void CodesMapBackToNamesAndTheHerosOwnClassGoesThroughTheSameTable()
    {
        Assert.Equal("knight", StatisticsComponent.AbrvToClassName("kni"));
        Assert.Equal("xyz", StatisticsComponent.AbrvToClassName("xyz"));
        var hero = new StatisticsComponent { HeroClass = "archer" };
        Assert.Equal(("arc", "Chicklet_ArcherIcon"), (hero.ClassAbrv, hero.ClassIcon));
        // No sheet here: the friendly name shows its key, which is built from the code, never from a localised word.
        Assert.Equal("archer_className", hero.ClassFriendlyName);
        // The hero's class is read as the content wrote it: no case folding, no other word for a class.
        foreach (var written in new[] { "Warrior", "mage" })
        {
            var odd = new StatisticsComponent { HeroClass = written };
            Assert.Equal((written, written, "IconWarrior"), (odd.ClassType, odd.ClassAbrv, odd.ClassIcon));
        }
    }
}
