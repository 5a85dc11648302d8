namespace Vellix.HotUpdate;

/// <summary>
/// Error codes of a hot update run, ordered by weight: when a run reports several, the largest one is kept.
/// Some are raised by the framework, the others exist for the scripts.
/// </summary>
public class ERROR_CODE
{
    public const int NORMAL = 0;
    public const int UNKNOWN_ERROR = 1;
    public const int FINALCHECK_ERROR = 2;
    public const int CHECK_ERROR = 3;
    public const int UNAUTHORIZED_ERROR = 4;
    public const int ARGUMENT_NULL_ERROR = 5;
    public const int PATH_TOO_LONG_ERROR = 6;
    public const int DIRECTORY_NOT_FOUND_ERROR = 7;
    public const int NOT_SUPPORTED_ERROR = 8;
    public const int SECURITY_ERROR = 9;
    public const int FILE_NOT_FOUND_ERROR = 10;
    public const int CREATE_DIR_FAILED_ERROR = 11;
    public const int ARGUMENT_ERROR = 12;
    public const int COPY_ERROR = 13;
    public const int FILE_NOT_EXIST = 14;
    public const int MD5_ERROR = 9990;
    public const int DOWNLOAD_TIMEOUT_ERROR = 9991;
    public const int WRITE_ASSETBUNDLE_ERROR = 9992;
    public const int READ_ASSETBUNDLE_ERROR = 9993;
    public const int UPDATE_ASSETBUNDLE_ERROR = 9994;
    public const int GET_ASSETBUNDLE_FAILED = 9995;
    public const int WRITE_FILE_ERROR = 9996;
    public const int NETWORK_ERROR = 9997;
    public const int NOT_CONNECT_INTERNET = 9998;
    public const int DISK_FULL_ERROR = 9999;
}
