namespace Kestrix.Protocol;

/// <summary>Answer envelope of the plain HTTPS endpoints.</summary>
public class RpcResponseModel
{
    public string? Method;
    public bool Status;
    public int ActionCode;
    public string? Message;

    /// <summary>Any JSON value; read it with <see cref="Json.KestrixJson.TryReadData{T}"/>.</summary>
    public object? Data;
}

public class MaintenanceUpdateModel
{
    public MaintenanceModel? MaintenanceModel;
    public UpdateModel? ActiveAppVersion;
    public float ScaleRatio;
    public string? PromoBannerUrl;
    public string? TourneyTitle;
}

public class MaintenanceModel
{
    public bool IsForefull;
    public string? Msg;
    public float AndroidVersion;
    public float IosVersion;
    public DateTime StartDate;
    public DateTime EndDate;
}

public class UpdateModel
{
    public string? IOSAppLink;
    public string? AndroidAppLink;
    public string? UpdatedAndroidAppVersion;
    public string? UpdatedIOSAppVersion;
    public string? BlockVersion;
    public bool IsForcefulUpdate;
    public string? IOSAppStoreLink;
    public string? AndroidAppStoreLink;
    public bool IsFun;
    /// <summary>SHA-256 (hex) of the package at <see cref="AndroidAppLink"/>; without it the package is never installed.</summary>
    public string? PackageSha256;
}

public class UpdateLocationModel
{
    public bool IsStateLocked;
    public int Code;
    public string? Msg;
    public bool Status;
}

public class UploadMediaModel
{
    public string? ProfilePic;
    public string? ProfilePicUrl;
    public string? UserId;
}

/// <summary>Bank verification request, posted as form fields.</summary>
public class BvRequest
{
    public string? userId;
    public string? guid;
    public string? name;
    public string? phone;
    public string? accountNo;
    public string? ifscCode;
}

/// <summary>UPI verification request, posted as form fields.</summary>
public class UpiRequest
{
    public string? vpa;
    public string? name;
    public string? userId;
    public string? guid;
}
