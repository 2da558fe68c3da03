/*
 * Pins the season arithmetic to exact numbers: chapter bounds, bar fill, reward marks, placement
 * text, the parsed backend reply and the eased bar. Most cases call SeasonChapters with an
 * experience value on one side or the other of a limit. Some methods take experience for the whole
 * season and others the experience inside one chapter, and LowerBound converts between the two.
 */
using Sideslip.Game.Backend;
using Sideslip.Game.Duel;

namespace Sideslip.Game.Tests.Duel;

public class SeasonTests
{
    /// <summary>
    /// Built once from the loaded tuning and shared, as the tests only ask it questions.
    /// </summary>
    static readonly SeasonChapters Chapters = new(SeasonTuning.Load());

    /// <summary>
    /// A chapter is completed only when the experience is above its upper bound, so 9400 gives 0
    /// and 9401 gives 1. The chapter on screen is one more than that, capped at 8.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(9400, 0, 1)]          // the last point of chapter 1 is still chapter 1
    [InlineData(9401, 1, 2)]
    [InlineData(49400, 1, 2)]
    [InlineData(49401, 2, 3)]
    [InlineData(1209400, 7, 8)]
    [InlineData(1209401, 8, 8)]       // past the season's end: every chapter done, the last one on screen
    public void Chapters_completed_and_the_chapter_on_screen_follow_the_upper_bounds(int exp, int completed, int current)
    {
        Assert.Equal(completed, Chapters.Completed(exp));
        Assert.Equal(current, Chapters.Current(exp));
    }

    /// <summary>
    /// Chapter 1 has its marks at 400, 1400, 4400 and 9400, each worth a quarter of the bar, with a
    /// straight line between them: 900 is halfway from 400 to 1400 and gives 0.375. Chapter 3 fills
    /// evenly, 40000 of 80000 being 0.5. Values outside the chapter are clamped to 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0f)]
    [InlineData(1, 400, 0.25f)]
    [InlineData(1, 1400, 0.5f)]
    [InlineData(1, 900, 0.375f)]
    [InlineData(1, 4400, 0.75f)]
    [InlineData(1, 9400, 1f)]
    [InlineData(1, 20000, 1f)]
    [InlineData(1, -50, 0f)]
    [InlineData(3, 40000, 0.5f)]
    [InlineData(3, 80000, 1f)]
    [InlineData(8, 32000, 0.1f)]
    public void Chapter_bars_fill_with_the_first_chapters_marks_at_the_quarters(int chapter, int xp, float fill)
    {
        Assert.Equal(fill, Chapters.Fill(chapter, xp), 4);
    }

    [Theory]
    [InlineData(1, 1399, "1")]
    [InlineData(1, 1400, "12")]
    [InlineData(1, 9399, "123")]
    [InlineData(1, 9400, "1234")]
    [InlineData(3, 60150, "12")]      // reward 3 of chapter 3 sits at 80000 / 1.33 = 60150.4 into the chapter
    [InlineData(3, 60151, "123")]
    [InlineData(3, 79999, "123")]
    [InlineData(3, 80000, "1234")]
    [InlineData(2, -1, "")]
    public void Rewards_open_at_their_marks_inside_the_chapter(int chapter, int xpIntoChapter, string reached)
    {
        int exp = Chapters.LowerBound(chapter) + xpIntoChapter;
        // Joins the numbers of the open rewards, so 12 means that rewards 1 and 2 are open, not a
        // twelfth.
        var open = string.Concat(Enumerable.Range(1, 4).Where(k => Chapters.Reached(chapter, k, exp)));
        Assert.Equal(reached, open);
    }

    [Fact]
    public void A_reward_shows_claimed_from_the_backends_list_claimable_once_reached_and_locked_before()
    {
        // Ids run on through the chapters, four to each, so reward 1 of chapter 3 is 2 * 4 + 1 =
        // 9.
        var claimed = new HashSet<int> { 9 };
        int exp = Chapters.LowerBound(3) + 45000;      // past the half of chapter 3: rewards 9 and 10 reached
        var marks = Enumerable.Range(1, 4).Select(k => Chapters.Mark(3, k, exp, claimed)).ToArray();
        Assert.Equal(new[] { RewardMark.Claimed, RewardMark.Claimable, RewardMark.Locked, RewardMark.Locked }, marks);
        Assert.Equal(new[] { 9, 10, 11, 12 }, Enumerable.Range(1, 4).Select(k => SeasonChapters.RewardId(3, k)));
    }

    /// <summary>
    /// The result is length minus experience, held between 0 and length: 9400 - 5000 gives 4400,
    /// while -5 gives 9400 and not 9405.
    /// </summary>
    [Theory]
    [InlineData(-5, 9400, "9400")]
    [InlineData(0, 9400, "9400")]
    [InlineData(5000, 9400, "4400")]
    [InlineData(9400, 9400, "0")]
    [InlineData(12000, 9400, "0")]
    public void The_experience_still_needed_is_never_negative_nor_more_than_the_bar(int xp, int length, string text)
    {
        Assert.Equal(text, SeasonChapters.NeededText(xp, length));
    }

    [Theory]
    [InlineData(0, "Play 3 more matches to get placed.")]
    [InlineData(1, "Play 2 more matches to get placed.")]
    [InlineData(2, "Play 1 more match to get placed.")]
    [InlineData(3, null)]
    [InlineData(40, null)]
    public void The_placement_text_counts_down_the_three_matches_to_a_rank(int played, string? text)
    {
        Assert.Equal(text, SeasonChapters.PlacementText(played));
    }

    [Fact]
    public void The_season_reply_is_read_with_claimed_ids_as_numbers_or_numeric_text_and_the_version_it_needs()
    {
        var reply = BackendReply.Parse("""
            { "result": "success", "claimedRewards": [1, "2", "x", 3.5, null, " 4"], "dualsWinCount": "7", "seasonName": "Season 3",
              "seasonEndDate": "2026-12-30T12:00:00Z", "reputation": 120, "seasonalExp": 9401, "dualsPlayCount": 2, "versionRequired": "2.0.0" }
            """)!;
        var s = SeasonState.From(reply);
        Assert.True(s.Success);
        // The text 2 and the text 4 with a leading space are read as numbers; x, 3.5 and null are
        // dropped without failing the rest.
        Assert.Equal(new[] { 1, 2, 4 }, s.claimed.Order());
        Assert.Equal("7", s.winCount);
        Assert.Equal("Season 3", s.seasonName);
        Assert.Equal(9401, s.seasonalExp);
        Assert.Equal(2, s.playCount);
        // From 26 December 23:00 to 30 December 12:00 is 3 days and 13 hours, and only whole days
        // count. After the end the result stays at 0.
        Assert.Equal(3, s.DaysLeft(new DateTime(2026, 12, 26, 23, 0, 0, DateTimeKind.Utc)));
        Assert.Equal(0, s.DaysLeft(new DateTime(2027, 1, 2, 0, 0, 0, DateTimeKind.Utc)));
        Assert.True(s.WantsOtherVersion("1.0.0"));
        Assert.False(s.WantsOtherVersion("2.0.0"));
        // A reply that names no version asks for none.
        Assert.False(SeasonState.From(BackendReply.Parse("""{ "result": "success" }""")!).WantsOtherVersion("1.0.0"));
    }

    [Fact]
    public void An_eased_bar_moves_toward_a_higher_target_and_settles_there_but_drops_to_a_lower_one_at_once()
    {
        var bar = new EasedFill();
        bar.Set(0.8f);
        Assert.True(bar.Step(0.1f, 2f));
        Assert.Equal(0.16f, bar.Value, 4);                // a fifth of the way in a tenth of a second at rate 2
        // Each step covers 2/60 of the remaining gap, which alone would only come closer and
        // closer, so the bar must finally land on the target for the loop to end. The cap keeps a
        // bar that never settles from hanging the test.
        int frames = 0;
        while (bar.Step(1f / 60, 2f) && frames < 10_000) frames++;
        Assert.Equal(0.8f, bar.Value);
        Assert.InRange(frames, 60, 600);
        bar.Set(0.8f);
        Assert.False(bar.Step(1f / 60, 2f));              // the same target again: nothing moves
        bar.Set(0.3f);
        Assert.Equal(0.3f, bar.Value);
        bar.Set(0.5f);
        // Five seconds at rate 2 would be ten times the gap, so the step has to be limited to the
        // whole of it.
        Assert.True(bar.Step(5f, 2f));                    // a long frame moves all the way, never past
        Assert.Equal(0.5f, bar.Value);
    }
}
