namespace Mirelo;

/// <summary>The game services of one run (<see cref="Game.service"/>), constructed in field order.</summary>
public sealed class ServiceLocator
{
    public readonly GameSettingsService gameSettings = new();
    public readonly BlurredCaptureService blurredCapture = new();
    public readonly RepopTokenService repopToken = new();
    public readonly StatisticsService statistics = new();
    public readonly ChapterService chapter = new();
    public readonly UsageStatsService usageStats = new();
    public readonly SaveStatusService saveStatus = new();

    public async Task Init()
    {
        gameSettings.Init();
        blurredCapture.Init();
        repopToken.Init();
        statistics.Init();
        chapter.Init();
        await usageStats.Init();
    }

    /// <summary>Every frame of a field scene, from its context.</summary>
    public void UpdateInFieldScene()
    {
        repopToken.UpdateInFieldScene();
        statistics.UpdateInFieldScene();
    }
}
