/*
 * Carries the score-upload answer, as one text, to setActiveUploadScoreCallBack's handler.
 */
namespace QUARVEL.Tools.Wrapper;

public delegate void delActiveUploadScoreCallback(string nSucJsonData);
