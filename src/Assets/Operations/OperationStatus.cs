namespace Assets;

public enum OperationStatus
{
    Idle = 0,
    Processing = 1,
    Success = 2,
    Failed = 3,
}
