using Pelacor.Animation;
using Pelacor.Animation.Testing;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Animation;

/// <summary>
/// The shipped catalogue against the selector: whatever the doll's gender, personality word and
/// mood, every state draws from several entries, never from one alone.
/// </summary>
public class CatalogueVarietyTests
{
    private const int Picks = 1000;
    private const int MinShare = 30; // 3 % of the picks
    private const int MinEntries = 4;

    private static readonly DollGender[] Genders = [DollGender.Female, DollGender.Male, DollGender.Unisex];

    // The reference vocabulary's personality words, one at a time, and none at all.
    private static readonly string[] Personalities =
        new RandomContextGenerator().GetAllPersonalityTags().Distinct().Prepend(string.Empty).ToArray();

    // Every mood the controller shows, the model set-up's own, and none.
    private static readonly string[] Moods =
        ["SHOCKED", "SURPRISED", "SORROW", "SAD", "JOY", "HAPPY", "FUN", "MAD", "ANGRY", "CALM", "RELAXED", "平静", ""];

    private static readonly string[] Events = ["THINKING", "SPEAKING", "CELEBRATING", "DANCING", "GREETING"];

    public static TheoryData<string> Situations()
    {
        var data = new TheoryData<string> { "Standing", "Idling" };
        foreach (var part in Enum.GetNames<BodyPart>()) data.Add("Interacting/" + part);
        foreach (var e in Events) data.Add("Event/" + e);
        return data;
    }

    [Theory]
    [MemberData(nameof(Situations))]
    public void Every_context_draws_from_at_least_four_entries(string situation)
    {
        var scene = TestAssets.NewScene(out _);
        var library = DollAssetLoaders.LoadAnimationLibrary(scene)!;
        var selector = new LocalAnimationSelector(new EngineRandom(7));
        var counts = new Dictionary<string, int>();
        var poor = new List<string>();
        int contexts = 0;
        // Every personality with every mood, the gender rotating so that every pair of the three
        // (gender and personality, gender and mood) comes up too.
        for (int p = 0; p < Personalities.Length; p++)
        for (int m = 0; m < Moods.Length; m++)
        {
            var (gender, personality, mood) = (Genders[(p + m) % Genders.Length], Personalities[p], Moods[m]);
            var context = Context(situation, gender, personality, mood);
            counts.Clear();
            for (int i = 0; i < Picks; i++)
            {
                var name = selector.Select(library, context, null).SelectedAnimation!.GetAnimationName();
                counts[name] = counts.GetValueOrDefault(name) + 1;
            }
            contexts++;
            int wide = counts.Values.Count(c => c >= MinShare);
            if (wide < MinEntries)
                poor.Add($"{gender}/{personality}/{mood}: " + string.Join(", ", counts.OrderByDescending(c => c.Value).Select(c => $"{c.Key} {c.Value}")));
        }
        Assert.Equal(Personalities.Length * Moods.Length, contexts);
        Assert.True(poor.Count == 0, $"{poor.Count} contexts draw from fewer than {MinEntries} entries:\n" + string.Join("\n", poor.Take(10)));
    }

    [Fact]
    public void Every_mood_tag_in_the_catalogue_is_one_the_controller_shows()
    {
        var library = DollAssetLoaders.LoadAnimationLibrary(TestAssets.NewScene(out _))!;
        var unknown = library.allAnimations
            .SelectMany(e => e.moodTags.Select(t => (e.GetAnimationName(), t)))
            .Where(x => DollAnimationController.ExpressionForMoodTag(x.t) is null).ToList();
        Assert.Empty(unknown);
        Assert.Contains(library.allAnimations, e => e.moodTags.Count > 0);
    }

    private static DollContext Context(string situation, DollGender gender, string personality, string mood)
    {
        var parts = situation.Split('/');
        var c = new DollContext
        {
            Gender = gender,
            PersonalityTags = personality.Length > 0 ? [personality] : [],
            CurrentMood = mood,
            CurrentStateMachineState = Enum.Parse<DollState>(parts[0]),
        };
        if (parts[0] == "Interacting") c.TouchedBodyPart = Enum.Parse<BodyPart>(parts[1]);
        if (parts[0] == "Event")
        {
            // As the controller sets them for an event.
            c.CurrentEventType = parts[1];
            c.CurrentScene = parts[1];
        }
        return c;
    }
}
