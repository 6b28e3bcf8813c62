/*
 * Hands metadata, as one text, to setFireBaseGetMetaDataCallBack's success handler.
 */
namespace QUARVEL.Tools.Wrapper;

public delegate void delFireBaseGetMetaDataSuccessCallBack(string data);
