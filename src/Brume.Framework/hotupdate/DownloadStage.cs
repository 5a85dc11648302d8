namespace Vellix.HotUpdate;

/// <summary>Where the downloader of a run stands.</summary>
public enum DownloadStage
{
    NOT_START = 0,
    DOWNLOADING = 1,
    COMPLETED_WITH_ERROR = 2,
    COMPLETED = 3,
}
