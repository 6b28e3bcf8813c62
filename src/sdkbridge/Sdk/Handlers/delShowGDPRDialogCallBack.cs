/*
 * Types the handler of setShowGDPRDialogCallBack_ios, which does nothing with it.
 */
namespace QUARVEL.Tools.Wrapper;

public delegate void delShowGDPRDialogCallBack(int shouldshow, string privacyUrl, string vendorUrl);
